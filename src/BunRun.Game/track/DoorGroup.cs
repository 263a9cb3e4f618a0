using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A row of gates across the track: entering any of them closes them all.</summary>
public sealed class DoorGroup : Component
{
    public readonly List<DoorBurgerItem> doorBurgerItems = new();

    public void AddDoor(DoorBurgerItem door)
    {
        if (!doorBurgerItems.Contains(door)) doorBurgerItems.Add(door);
    }

    public void CloseAllDoor()
    {
        for (var i = 0; i < doorBurgerItems.Count; i++)
        {
            var door = doorBurgerItems[i];
            if (door.IsAlive()) door.Close();
        }
    }
}
