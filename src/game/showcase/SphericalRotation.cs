using Handful.Platform;

namespace Handful.Game.Showcase;

/// <summary>Turns its object about its own axes while the primary pointer button is held.</summary>
public sealed class SphericalRotation : Behaviour
{
    public float m_RotationSpeed = 100f;
    float m_MouseY;
    float m_MouseX;
    bool m_CanRotate;

    public override void Update()
    {
        // a drag that started on the interface (the cloth slider) or on a control is theirs
        var input = Input.State;
        m_CanRotate = Input.GetMouseButton(0) && !input.pointerArbiter.OverlayOwnsPress && !input.pointerArbiter.Captured;
        RotateCamera();
    }

    void RotateCamera()
    {
        if (m_CanRotate)
        {
            m_MouseY = -Input.GetAxis("Mouse Y");
            m_MouseX = Input.GetAxis("Mouse X");
        }
        else
        {
            m_MouseY = 0f;
            m_MouseX = 0f;
        }
        transform.Rotate(new Vector3(m_RotationSpeed * Time.deltaTime * m_MouseY, m_RotationSpeed * Time.deltaTime * m_MouseX, 0f), Space.Self);
    }
}
