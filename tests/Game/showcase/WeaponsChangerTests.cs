/*
 * Exercises the weapon showcase: switching weapons, toggling blood and cloth, and picking a cloth
 * material with a slider. Rig builds tagged objects, wires up the changer and ticks once so that
 * its startup has run; tests then call the changer directly or set keys and tick. Results are read
 * from active flags, the name label, the materials and the audio history. Disposing the rig
 * disposes its engine.
 */
using Handful.Game.Showcase;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Showcase;

public sealed class WeaponsChangerTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the engine exists when the first
        /// GameObject is created.
        /// </summary>
        public readonly Engine Engine = GameHost.Bare();
        public readonly WeaponsChanger Changer;
        public readonly GameObject[] Weapons;
        public readonly GameObject[] Cloths;
        public readonly Text Name;
        public readonly Slider Slider;

        public Rig(int weapons, int clips = 2, int cloths = 2, int materials = 3)
        {
            Weapons = new GameObject[weapons];
            for (int i = 0; i < weapons; i++)
            {
                var w = new GameObject("W" + i) { tag = "Weapon" };
                // Placed off the origin so that the move to it at startup can be seen.
                w.transform.position = new Vector3(i + 1, 2, 3);
                w.AddComponent<MeshFilter>();
                w.AddComponent<MeshRenderer>().sharedMaterial = new Material();
                w.AddComponent<Weapon>();
                Weapons[i] = w;
            }
            Cloths = new GameObject[cloths];
            for (int i = 0; i < cloths; i++)
            {
                Cloths[i] = new GameObject("C" + i) { tag = "Cloth" };
                Cloths[i].AddComponent<MeshRenderer>();
            }
            var ui = new GameObject("UI");
            Name = ui.AddComponent<Text>();
            Name.text = "unchanged";
            Slider = new GameObject("S").AddComponent<Slider>();
            var host = new GameObject("Changer");
            host.AddComponent<AudioSource>();
            Changer = host.AddComponent<WeaponsChanger>();
            Changer.m_WeaponNameTxt = Name;
            Changer.m_ClothSlider = Slider;
            Changer.m_SwitchClip = Enumerable.Range(0, clips).Select(i => AudioClip.Create("clip" + i, new float[64])).ToArray();
            Changer.m_ClothMaterials = Enumerable.Range(0, materials).Select(i => new Material { name = "M" + i }).ToArray();
            // Ticked last, because startup needs the tagged objects and the fields assigned above.
            Engine.Tick(0.02f);
        }

        /// <summary>
        /// Gives the first active weapon, or -1 if none is active. A second active weapon would go
        /// unnoticed here, so the wrap test also checks that a single one is active.
        /// </summary>
        public int Shown => Array.FindIndex(Weapons, w => w.activeSelf);
        public int Sounds => Engine.Audio.History.Count(p => p.OneShot);
        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void StartMovesWeaponsToOriginAndShowsOnlyTheFirst()
    {
        using var rig = new Rig(4);
        Assert.All(rig.Weapons, w => Assert.Equal(Vector3.Zero, w.transform.position));
        Assert.Equal(new[] { true, false, false, false }, rig.Weapons.Select(w => w.activeSelf));
        Assert.Equal("W0", rig.Name.text);
        Assert.All(rig.Weapons, w => Assert.True(w.GetComponent<MeshRenderer>()!.material.IsKeywordEnabled("_BloodAmount")));
    }

    /// <summary>
    /// Passing an end lands on the opposite end, however far the step goes. From 3 a step of 3
    /// reaches 6 and gives 0, where a modulo would give 1; from 1 a step of -3 reaches -2 and gives
    /// 4, where it would give 3.
    /// </summary>
    [Theory]
    // count, start index, step, expected index
    [InlineData(5, 0, -1, 4)]   // previous on the first shows the last
    [InlineData(5, 4, 1, 0)]    // next on the last shows the first
    [InlineData(5, 3, 3, 0)]    // overshoot lands on the first, not a modulo
    [InlineData(5, 2, 0, 2)]    // a zero step keeps the weapon
    [InlineData(5, 1, -3, 4)]   // undershoot lands on the last
    public void ChangeWrapsWithoutModulo(int count, int start, int step, int expected)
    {
        using var rig = new Rig(count);
        // Single steps reach the start index without wrapping. Their sounds are counted before the
        // step under test, which must add exactly one, even when it is zero.
        for (int i = 0; i < start; i++) rig.Changer.ChangeSelectedWeapon(1);
        int soundsBefore = rig.Sounds;
        rig.Changer.ChangeSelectedWeapon(step);
        Assert.Equal(expected, rig.Shown);
        Assert.Equal(expected, rig.Changer.SelectedWeapon);
        Assert.Equal("W" + expected, rig.Name.text);
        Assert.Equal(soundsBefore + 1, rig.Sounds);
        Assert.Single(rig.Weapons, w => w.activeSelf);
    }

    [Fact]
    public void LeftKeyWinsWhenBothGoDown()
    {
        using var rig = new Rig(3);
        rig.Engine.InputState.SetKey(KeyCode.LeftArrow, true);
        rig.Engine.InputState.SetKey(KeyCode.RightArrow, true);
        rig.Engine.Tick(0.02f);
        // From 0, left wraps to 2, right would give 1, and both in turn would come back to 0.
        Assert.Equal(2, rig.Shown);
    }

    [Fact]
    public void BloodTogglesOnEveryWeaponIncludingHiddenOnes()
    {
        using var rig = new Rig(3);
        rig.Changer.ToggleBlood();
        Assert.All(rig.Weapons, w => Assert.Equal(0.9f, w.GetComponent<MeshRenderer>()!.material.GetFloat("_BloodAmount")));
        rig.Changer.ToggleBlood();
        Assert.All(rig.Weapons, w => Assert.Equal(0f, w.GetComponent<MeshRenderer>()!.material.GetFloat("_BloodAmount")));
    }

    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(1.0f, 1)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 2)]
    public void SliderValueRoundedUpPicksClothMaterial(float value, int expected)
    {
        using var rig = new Rig(1);
        // Raised before the value is set, so that 1.5 lies within the slider's range.
        rig.Slider.maxValue = 2f;
        rig.Slider.value = value;
        rig.Changer.ChangeClothTextures();
        Assert.All(rig.Cloths, c => Assert.Equal("M" + expected, c.GetComponent<MeshRenderer>()!.sharedMaterial!.name));
    }

    [Fact]
    public void SliderOutsideTheMaterialsChangesNothing()
    {
        using var rig = new Rig(1, materials: 2);
        rig.Slider.maxValue = 3f;
        // Rounds up to 3, past the last material index of 1, so the call has to leave the cloths
        // alone without throwing.
        rig.Slider.value = 2.5f;
        rig.Changer.ChangeClothTextures();
        Assert.All(rig.Cloths, c =>
        {
            var material = c.GetComponent<MeshRenderer>()!.sharedMaterial;
            Assert.NotEqual("M2", material != null ? material.name : null);
        });
    }

    [Fact]
    public void FirstClothToggleLeavesThemVisibleSecondHides()
    {
        using var rig = new Rig(1);
        // The first call sets the cloths visible, which they already are, so hiding them takes a
        // second one.
        rig.Changer.ToggleCloth();
        Assert.All(rig.Cloths, c => Assert.True(c.activeSelf));
        rig.Changer.ToggleCloth();
        Assert.All(rig.Cloths, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void NoWeaponsOrNoClipsStillBehave()
    {
        using (var empty = new Rig(0))
        {
            Assert.Equal("unchanged", empty.Name.text);
            empty.Changer.ChangeSelectedWeapon(1);
            // With no weapons the name label is left alone, yet a change still plays its sound.
            // The count of 1 also shows that startup plays none.
            Assert.Equal(1, empty.Sounds);
        }
        // Without clips the weapon must still switch, just with no sound.
        using var silent = new Rig(3, clips: 0);
        silent.Changer.ChangeSelectedWeapon(1);
        Assert.Equal(1, silent.Shown);
        Assert.Equal(0, silent.Sounds);
    }
}
