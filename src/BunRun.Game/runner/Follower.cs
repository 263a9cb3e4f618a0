using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Carries an object along a <see cref="PathSpline"/> at <see cref="speed"/>, from <see cref="marginPath"/>.x
/// to <see cref="marginPath"/>.y short of the end, facing along the path, and reports arrival once.
/// </summary>
public sealed class Follower : Component, IUpdatable
{
    public Transform? tf;
    public PathSpline? path;
    /// <summary>Units per second along the path.</summary>
    public float speed = 5f;
    public float distance;
    /// <summary>x: distance to start from; y: distance kept free before the path's end.</summary>
    public Vector2 marginPath;
    public Action? OnDoneAction;
    public bool isActive;

    public float MaxDistance => (path != null ? path.Length : 0f) - marginPath.Y;

    private Transform Moved => tf ??= Transform;

    protected override void Start() => OnInit();

    /// <summary>Back to the start distance, placed and turned there.</summary>
    public void OnInit()
    {
        distance = marginPath.X;
        Place();
    }

    public void LoadPath(PathSpline path)
    {
        this.path = path;
        OnInit();
    }

    public void OnStart() => isActive = true;

    public void OnFinish()
    {
        OnDoneAction?.Invoke();
        isActive = false;
    }

    public void Update()
    {
        if (!isActive || path == null || distance >= MaxDistance) return;
        distance += speed * World.Time.DeltaTime;
        if (distance >= MaxDistance)
        {
            distance = MaxDistance;
            OnDoneAction?.Invoke();
            isActive = false;
        }
        Place();
    }

    private void Place()
    {
        if (path == null) return;
        Moved.SetPositionAndRotation(path.GetPointAtDistance(distance), path.GetRotationAtDistance(distance));
    }
}
