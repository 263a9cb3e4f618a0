namespace BunRun.Game;

/// <summary>
/// An invisible screen over the others that takes every touch while it is open, so nothing under it
/// can be pressed. It has no behaviour beyond the base screen's; its template is a clear full-screen
/// image (see <see cref="UIContent"/>).
/// </summary>
public sealed class Canvas_BlockRaycast : UICanvas
{
}
