/*
 * Drives the player's column through a camera stop and an ordinary trigger at the same spot, and
 * checks that the stop alone reacts to it.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

public class ColumnReachTests
{
    /// <summary>
    /// Counts touches by objects tagged as the player, so contact with other things in the track
    /// cannot spoil the result.
    /// </summary>
    private sealed class Probe : Component, ITriggerEnterHandler
    {
        public int PlayerTouches;
        public void OnTriggerEnter(Collider other) { if (other.GameObject.CompareTag(Constant.TAG_PLAYER)) PlayerTouches++; }
    }

    [Fact]
    public void TheColumnsOwnTriggerMeetsTheCameraStopButNoOtherTrackPiece()
    {
        using var rig = new RunnerRig();
        var w = rig.World;
        var camera = w.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        var control = camera.AddComponent<CameraControl>();

        var stop = TrackRig.Build<OOC_CamStop>(rig, "OOC_CamStop", """{ "pos": [0, 0, 6] }""");
        var other = w.CreateObject("Gate-like trigger");
        other.Transform.Position = new Vector3(0, 0, 6);
        var box = other.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 4, 1);
        var probe = other.AddComponent<Probe>();

        rig.Play();
        var body = rig.Column.GetComponent<Rigidbody>()!;
        // Read before the run, to show that the zero at the end is a change and not the starting
        // value.
        var speed = control.speed;
        // The velocity is set again before each step so that nothing can slow the column down on
        // its way through both triggers.
        for (var i = 0; i < 60; i++) { body.Velocity = new Vector3(0, 0, 10); rig.Step(); } // drives past z = 6
        Assert.True(rig.Column.Transform.Position.Z > 7f);
        Assert.Equal(0, probe.PlayerTouches);
        // The camera is given a further 60 frames to come to a halt.
        rig.Step(60);
        Assert.True(speed > 0f);
        Assert.Equal(0f, control.speed);
        _ = stop;
    }
}
