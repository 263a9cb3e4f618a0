namespace BunRun.Engine;

/// <summary>The parts of a frame a <see cref="IFrameProbe"/> is told about.</summary>
public enum FramePart
{
    /// <summary>Start of components enabled since the last frame.</summary>
    Starts,
    /// <summary>The UI routing the finger.</summary>
    Input,
    /// <summary>A frame system's step (physics...); its own parts nest inside.</summary>
    System,
    /// <summary>Physics moving bodies, refreshing shapes, sorting and pushing bodies out of the ground.</summary>
    PhysicsMove,
    /// <summary>Physics finding touching pairs and the contacts that began or ended.</summary>
    PhysicsPairs,
    /// <summary>A component's contact handler.</summary>
    Contact,
    Update,
    /// <summary>One step of a component's routine.</summary>
    Routine,
    LateUpdate,
    /// <summary>Objects torn down at the end of the frame.</summary>
    Destroy,
    /// <summary>The saved store writing its changes.</summary>
    Save,
}

/// <summary>
/// Hears where a frame spends its time, part by part and component type by component type: the bench's
/// profiling mode sets one on the world. Calls nest (a routine started from an update, a contact handler
/// inside the physics step), each <see cref="Enter"/> closed by one <see cref="Leave"/>. Without a probe
/// the frame pays one null test per call.
/// </summary>
public interface IFrameProbe
{
    /// <summary>A part begins; <paramref name="type"/> is the component or system whose code runs, if any.</summary>
    void Enter(FramePart part, Type? type);
    /// <summary>The part last entered ends.</summary>
    void Leave();
}
