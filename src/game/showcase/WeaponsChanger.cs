/*
 * Start collects the objects tagged "Weapon" and "Cloth" once, hides the weapons and shows the
 * first. From then on the switch keys and the public methods work on those two arrays, so objects
 * tagged later are not picked up. Each switch deactivates the current weapon before Show activates
 * the next, which keeps one active as long as m_SelectedWeapon is a valid index into
 * m_WeaponsList.
 */
using Handful.Platform;

namespace Handful.Game.Showcase;

/// <summary>
/// Shows one weapon at a time at the origin, switched by two keys or buttons with a random switch
/// sound, and toggles the blood overlay and the cloth objects and their material.
/// </summary>
public sealed class WeaponsChanger : Behaviour
{
    public const string BloodParameter = "_BloodAmount";
    public const float BloodOn = 0.9f;

    public Material[] m_ClothMaterials = Array.Empty<Material>();
    public AudioClip[] m_SwitchClip = Array.Empty<AudioClip>();
    public KeyCode m_SwitchLeft = KeyCode.LeftArrow;
    public KeyCode m_SwitchRight = KeyCode.RightArrow;
    public Text? m_WeaponNameTxt;
    public Slider? m_ClothSlider;

    int m_SelectedWeapon;
    bool m_BloodEnabled;
    bool m_ClothEnabled;
    AudioSource? m_AudioSource;
    GameObject[] m_ClothObjects = Array.Empty<GameObject>();
    GameObject[] m_WeaponsList = Array.Empty<GameObject>();

    public int SelectedWeapon => m_SelectedWeapon;
    public IReadOnlyList<GameObject> Weapons => m_WeaponsList;

    public override void Start()
    {
        m_ClothObjects = GameObject.FindGameObjectsWithTag("Cloth");
        m_AudioSource = GetComponent<AudioSource>();
        m_WeaponsList = GameObject.FindGameObjectsWithTag("Weapon");
        foreach (var weapon in m_WeaponsList)
        {
            weapon.transform.position = Vector3.Zero;
            var renderer = weapon.GetComponent<MeshRenderer>();
            // ToggleBlood later sets only the float of the same name, so the keyword is enabled
            // here for each weapon.
            if (renderer != null) renderer.material.EnableKeyword(BloodParameter);
            weapon.SetActive(false);
        }
        if (m_WeaponsList.Length > 0) Show(0);
    }

    public override void Update()
    {
        // When both keys go down in one frame the left one wins, so a frame makes at most one
        // switch.
        if (Input.GetKeyDown(m_SwitchLeft))
        {
            ChangeSelectedWeapon(-1);
            return;
        }
        if (Input.GetKeyDown(m_SwitchRight)) ChangeSelectedWeapon(1);
    }

    public void ChangeSelectedWeapon(int axis)
    {
        // The sound comes before the empty-list check, so it plays even when there is no weapon to
        // switch to.
        if (m_SwitchClip.Length > 0 && m_AudioSource != null)
            m_AudioSource.PlayOneShot(m_SwitchClip[Random.Range(0, m_SwitchClip.Length)]);
        if (m_WeaponsList.Length == 0) return;

        // The old weapon has to be hidden before the index moves, since the index is the only
        // record of which one is showing.
        m_WeaponsList[m_SelectedWeapon].SetActive(false);
        m_SelectedWeapon += axis;
        // Not a modulo: any overshoot lands on the first weapon, any undershoot on the last.
        if (m_SelectedWeapon > m_WeaponsList.Length - 1) m_SelectedWeapon = 0;
        else if (m_SelectedWeapon < 0) m_SelectedWeapon = m_WeaponsList.Length - 1;
        Show(m_SelectedWeapon);
    }

    public void ToggleBlood()
    {
        m_BloodEnabled = !m_BloodEnabled;
        float amount = m_BloodEnabled ? BloodOn : 0f;
        // Hidden weapons are set too, so the blood state carries over when the player switches.
        foreach (var weapon in m_WeaponsList)
        {
            var renderer = weapon.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.material.SetFloat(BloodParameter, amount);
        }
    }

    public void ToggleCloth()
    {
        // The flag starts false and Start leaves the cloth objects as they are, so the first call
        // activates them.
        m_ClothEnabled = !m_ClothEnabled;
        foreach (var cloth in m_ClothObjects) cloth.SetActive(m_ClothEnabled);
    }

    public void ChangeClothTextures()
    {
        if (m_ClothSlider == null) return;
        // Rounds up: a slider at 0 picks material 0, 0.2 picks 1 and 1.5 picks 2. An index beyond
        // the array leaves the current material in place.
        int index = (int)MathF.Ceiling(m_ClothSlider.value);
        if (index < 0 || index >= m_ClothMaterials.Length) return;
        var material = m_ClothMaterials[index];
        foreach (var cloth in m_ClothObjects)
        {
            var renderer = cloth.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.sharedMaterial = material;
        }
    }

    /// <summary>
    /// The index must be within m_WeaponsList; callers rule out an empty list first.
    /// </summary>
    void Show(int index)
    {
        var weapon = m_WeaponsList[index];
        weapon.SetActive(true);
        if (m_WeaponNameTxt != null) m_WeaponNameTxt.text = weapon.name;
    }
}
