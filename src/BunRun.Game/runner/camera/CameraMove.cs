using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The coffee-shop camera: a drag pans it (the room follows the finger) inside rectangular borders on
/// world x and z, and the shop can glide it to an item with <see cref="ChangePosition"/>, during which
/// drags are ignored.
/// </summary>
public sealed class CameraMove : Component, IUpdatable
{
    /// <summary>Speed of the glide toward an item, in units per second.</summary>
    public const float PREVIEW_SPEED = 20f;
    /// <summary>How close the glide must come before it ends.</summary>
    public const float PREVIEW_ARRIVE = 0.1f;

    public static CameraMove? instance;

    public float BorderX_Left = -10f;
    public float BorderX_Right = 10f;
    public float BorderZ_Bottom = -10f;
    public float BorderZ_Top = 10f;
    /// <summary>Camera units moved per full screen of drag.</summary>
    public float DragSpeed = 2f;

    public Vector3 DragOrigin;
    public Vector3 move;
    public Vector3 previewTargetPos;
    public bool isPrevewTarget;

    public Transform tf => Transform;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Glides to <paramref name="pos"/>, kept inside the borders; the callback runs at once, not on arrival.</summary>
    public void ChangePosition(Vector3 pos, Action? callback = null)
    {
        pos.X = MathX.Clamp(pos.X, BorderX_Left, BorderX_Right);
        pos.Z = MathX.Clamp(pos.Z, BorderZ_Bottom, BorderZ_Top);
        previewTargetPos = pos;
        isPrevewTarget = true;
        callback?.Invoke();
    }

    private bool m_DragOnUI;

    public void Update()
    {
        var input = World.Input;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (input.PointerDown)
        {
            DragOrigin = pointer;
            // A finger that lands on a button or panel is the screen's, not a pan of the room.
            m_DragOnUI = World.UI.IsPointerOverUI;
        }

        if (input.PointerHeld && m_DragOnUI) DragOrigin = pointer;
        else if (input.PointerHeld && !isPrevewTarget)
        {
            var screen = World.Screen;
            var drag = pointer - DragOrigin;
            move = new Vector3(drag.X / screen.Width * DragSpeed, drag.Y / screen.Height * DragSpeed, 0f);
            DragOrigin = pointer;
            var across = -tf.Right * move.X;
            var along = -tf.Up * move.Y;
            var p = tf.Position + across + along;
            // The up axis is tilted, so it moves the camera in height as well as depth. At a depth border
            // only the share of it that reaches the border is taken: clamping depth alone would leave the
            // height change in, and every further drag against the border would walk the camera up or
            // down, through the floor in the end.
            var z = MathX.Clamp(p.Z, BorderZ_Bottom, BorderZ_Top);
            if (z != p.Z && MathF.Abs(along.Z) > 1e-6f)
                p = tf.Position + across + along * MathX.Clamp01(1f - (p.Z - z) / along.Z);
            p.X = MathX.Clamp(p.X, BorderX_Left, BorderX_Right);
            p.Z = MathX.Clamp(p.Z, BorderZ_Bottom, BorderZ_Top);
            tf.Position = p;
        }

        if (isPrevewTarget)
        {
            // A finger held through the glide would otherwise jump the camera by everything it moved
            // meanwhile once the glide ends.
            DragOrigin = pointer;
            tf.Position = MathX.MoveTowards(tf.Position, previewTargetPos, World.Time.DeltaTime * PREVIEW_SPEED);
            if (Vector3.Distance(tf.Position, previewTargetPos) < PREVIEW_ARRIVE) isPrevewTarget = false;
        }
    }
}
