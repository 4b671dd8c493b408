using System.Runtime.InteropServices;

namespace Handful.Desktop.Window;

/// <summary>
/// The one GL call raylib does not wrap that the shadow map wants: depth comparison in the
/// sampler, so one filtered look-up compares four texels at once.
/// </summary>
internal static partial class GlCompare
{
    const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
    const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int pname, int param);

    /// <summary>Sets comparison and linear filtering on the bound depth texture; false when libGL cannot be reached.</summary>
    public static bool EnableOnBoundTexture()
    {
        try
        {
            TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            TexParameteri(Texture2D, CompareFunc, Lequal);
            TexParameteri(Texture2D, MinFilter, Linear);
            TexParameteri(Texture2D, MagFilter, Linear);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
