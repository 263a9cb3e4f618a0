using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// An image drawn only outside a stencil mask (a hole cut in a dark overlay, say). It goes beside the
/// <see cref="Image"/> it changes: each time the UI asks for the rendering material it gets a fresh
/// copy of the image's base material with the stencil test "not equal" (6).
/// </summary>
public sealed class CutOutMaskImage : Component
{
    public const string _StencilComp = "_StencilComp";
    /// <summary>The "not equal" stencil comparison, in the usual numbering from 1 (never) to 8 (always).</summary>
    public const int STENCIL_NOT_EQUAL = 6;

    /// <summary>The UI's default material, which the copies start from.</summary>
    public static readonly Material DefaultUIMaterial = new("UI/Default", "Unlit", Color.White) { Transparent = true };

    public Image? image;
    /// <summary>The image's own material; the UI default when none is set.</summary>
    public Material? material;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        // The UI here draws from the image itself rather than a material, so the image carries the test.
        if (image != null) image.CutOut = true;
    }

    public Material materialForRendering
    {
        get
        {
            var copy = (material ?? DefaultUIMaterial).Clone();
            copy.SetInt(_StencilComp, STENCIL_NOT_EQUAL);
            return copy;
        }
    }
}
