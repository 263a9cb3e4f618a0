using System.Numerics;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Game.Tests;

/// <summary>Track pieces built from level-file entries on the runner rig's flat ground.</summary>
internal static class TrackRig
{
    /// <summary>Builds one entry (JSON object text) and fails the test on any reported problem.</summary>
    public static GameObject Build(RunnerRig rig, string kind, string json)
    {
        var errors = new List<string>();
        using var doc = JsonDocument.Parse(json);
        var level = rig.World.FindObjectOfType<Level>()?.Transform ?? rig.World.CreateObject("Level").AddComponent<Level>().Transform;
        var go = TrackKit.Build(rig.World, level, kind, doc.RootElement, "$.components[0]", errors);
        Assert.Empty(errors);
        return go!;
    }

    public static T Build<T>(RunnerRig rig, string kind, string json) where T : class
        => Build(rig, kind, json).GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>Every active component of type <typeparamref name="TC"/> in the loaded scenes.</summary>
    public static List<TC> All<TC>(World world) where TC : class
    {
        var found = new List<TC>();
        var scenes = new List<Scene>(world.Scenes.LoadedScenes) { world.Scenes.PersistentScene };
        foreach (var scene in scenes)
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy) continue;
                root.GetComponentsInChildren(found);
            }
        return found;
    }

    /// <summary>The burger's own trigger, as a track piece sees it on contact.</summary>
    public static Collider Touch(this Burger burger) => burger.GameObject.GetComponent<BoxCollider>()!;

    /// <summary>A column of <paramref name="count"/> burgers at rest on the ground.</summary>
    public static Burger[] Column(RunnerRig rig, int count)
    {
        rig.Column.OnInitBurger(count);
        rig.Step(2);
        return rig.Column.objects.ToArray();
    }

    /// <summary>Puts a burger at a spot (resting one unit over the ground) without easing.</summary>
    public static void Put(this Burger burger, Vector3 at)
    {
        burger.tf.Position = at;
        burger.newPosition = at;
    }
}
