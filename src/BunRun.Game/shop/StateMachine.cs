namespace BunRun.Game;

/// <summary>One phase of an owner's behaviour. States hold no data of their own, so one object serves every owner.</summary>
public abstract class State<T>
{
    /// <summary>On entry.</summary>
    public abstract void Start(T owner);
    /// <summary>Every frame while current.</summary>
    public abstract void Execute(T owner);
    /// <summary>On leaving.</summary>
    public abstract void Exit(T owner);
}

/// <summary>
/// The current state of one owner. A change always runs the old state's <see cref="State{T}.Exit"/> before the
/// new state's <see cref="State{T}.Start"/>; the setters change the fields without running any state code.
/// </summary>
public sealed class StateMachine<T>
{
    public T m_Owner;
    public State<T>? m_CurrentState;
    public State<T>? m_PreviousState;

    public StateMachine(T owner) { m_Owner = owner; }

    public State<T>? CurrentState => m_CurrentState;
    public State<T>? PreviousState => m_PreviousState;

    public void SetCurrentState(State<T>? state) => m_CurrentState = state;
    public void SetPreviousState(State<T>? state) => m_PreviousState = state;

    public bool IsInState(State<T> state) => ReferenceEquals(m_CurrentState, state);

    /// <summary>The owner's per-frame step: runs the current state's <see cref="State{T}.Execute"/>.</summary>
    public void Update() => m_CurrentState?.Execute(m_Owner);

    public void ChangeState(State<T> newState)
    {
        m_PreviousState = m_CurrentState;
        m_CurrentState?.Exit(m_Owner);
        m_CurrentState = newState;
        newState.Start(m_Owner);
    }

    /// <summary>Goes back to the state left last; nothing when there is none.</summary>
    public void RevertToPreviousState()
    {
        if (m_PreviousState != null) ChangeState(m_PreviousState);
    }
}
