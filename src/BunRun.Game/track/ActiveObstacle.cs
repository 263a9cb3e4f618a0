using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Shows <see cref="Obstacle"/> only once the coffee shop's item <see cref="ChairSetID"/> has a level,
/// read from the saved store every frame.
/// </summary>
public sealed class ActiveObstacle : Component, IUpdatable
{
    public const string KEY_PREFIX = "LevelItem_";

    public GameObject? Obstacle;
    public int ChairSetID;

    // The key is remade only when the id changes, so the frame's read costs no garbage.
    private string? _key;
    private int _keyId;

    protected override void OnEnable() => Refresh();

    public void Update() => Refresh();

    private void Refresh()
    {
        if (_key == null || _keyId != ChairSetID)
        {
            _keyId = ChairSetID;
            _key = KEY_PREFIX + ChairSetID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var show = World.Prefs.GetInt(_key) > 0;
        if (Obstacle != null && Obstacle.ActiveSelf != show) Obstacle.SetActive(show);
    }
}
