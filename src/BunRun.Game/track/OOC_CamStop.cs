using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The end of the run's display without a finish: the first burger across ends the HUD's control and
/// records the column, and the column's arrival stops the camera a moment later while it runs on.
/// </summary>
public sealed class OOC_CamStop : Component, ITriggerEnterHandler
{
    /// <summary>Seconds between the column's arrival and the camera's stop.</summary>
    public const float CAMERA_DELAY = 1.5f;

    public bool isOutOfControl;

    protected override void OnEnable() => isOutOfControl = false;

    public void OnTriggerEnter(Collider other)
    {
        if (!isOutOfControl && TrackContact.InPlay(other) != null)
        {
            UI_Game.Instance.GetUI<Canvas_GamePlay>(UIID.GamePlay)?.TheEndControl();
            Player.Instance?.Summary();
            isOutOfControl = true;
        }
        if (other.GameObject.CompareTag(Constant.TAG_PLAYER)) StartRoutine(IEStopCamera());
    }

    private static IEnumerator IEStopCamera()
    {
        yield return Cache.GetWFS(CAMERA_DELAY);
        var camera = CameraControl.Instance;
        if (camera != null) camera.speed = 0f;
    }
}
