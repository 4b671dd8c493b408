using Handful.Platform;

namespace Handful.Game.Showcase;

/// <summary>Moves its object along its own forward axis with the scroll wheel, within a travel range.</summary>
public sealed class CameraMovement : Behaviour
{
    public float m_ScrollSpeed = 1f;
    public float m_MinDistance = 5f;
    public float m_MaxDistance = 5f;
    public float m_CurrentPos;

    public override void Update()
    {
        float scroll = Input.GetAxis("Mouse ScrollWheel");
        var step = Vector3.UnitZ * scroll * m_ScrollSpeed;
        // The limits are checked before moving, so the last step may overshoot by one step.
        if (scroll > 0f && m_CurrentPos < m_MinDistance) MoveCamera(scroll, step);
        if (scroll < 0f && m_CurrentPos > -m_MaxDistance) MoveCamera(scroll, step);
    }

    void MoveCamera(float scroll, Vector3 translation)
    {
        m_CurrentPos += m_ScrollSpeed * scroll;
        transform.Translate(translation, Space.Self);
    }
}
