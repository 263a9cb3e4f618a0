/*
 * Connects a customer's state machine to the hooks that `Customer` overrides. A visit runs from
 * idle to the bar, ordering, walking to a seat, eating and leaving, but none of these classes
 * picks the next step: the customer's hooks and timed routines call `ChangeState`. A customer that
 * finds no free seat ends its visit in the to-table state.
 */
namespace BunRun.Game;

// The six phases of a customer's visit. Each is one shared object that forwards to the customer's own
// hook of the same phase, so everything a visit remembers lives on the customer.

public sealed class CustomerIdleState : State<CustomerBase>
{
    private static CustomerIdleState? s_instance;
    public static CustomerIdleState Instance => s_instance ??= new CustomerIdleState();
    /// <summary>
    /// Idle does nothing, so a customer stays here until `InitCustomer` sends it to the bar.
    /// </summary>
    public override void Start(CustomerBase owner) { }
    public override void Execute(CustomerBase owner) { }
    public override void Exit(CustomerBase owner) { }
}

public sealed class CustomerToBarState : State<CustomerBase>
{
    private static CustomerToBarState? s_instance;
    public static CustomerToBarState Instance => s_instance ??= new CustomerToBarState();
    public override void Start(CustomerBase owner) => owner.OnCustomerToBarStart();
    public override void Execute(CustomerBase owner) => owner.OnCustomerToBarExecute();
    public override void Exit(CustomerBase owner) => owner.OnCustomerToBarExit();
}

public sealed class CustomerOrderState : State<CustomerBase>
{
    private static CustomerOrderState? s_instance;
    public static CustomerOrderState Instance => s_instance ??= new CustomerOrderState();
    public override void Start(CustomerBase owner) => owner.OnCustomerOrderStart();
    /// <summary>
    /// Only turns the customer to match its bar place; the `ORDER_TIME` routine begun on entry ends
    /// this state.
    /// </summary>
    public override void Execute(CustomerBase owner) => owner.OnCustomerOrderExecute();
    /// <summary>
    /// The bar place is not released here but after the seat search, since a sad customer keeps it
    /// for `SAD_TIME` more.
    /// </summary>
    public override void Exit(CustomerBase owner) => owner.OnCustomerOrderExit();
}

public sealed class CustomerToTableState : State<CustomerBase>
{
    private static CustomerToTableState? s_instance;
    public static CustomerToTableState Instance => s_instance ??= new CustomerToTableState();
    public override void Start(CustomerBase owner) => owner.OnCustomerToTableStart();
    public override void Execute(CustomerBase owner) => owner.OnCustomerToTableExecute();
    /// <summary>
    /// Seats the customer, so the agent must already be disabled and `TableTarget` set.
    /// </summary>
    public override void Exit(CustomerBase owner) => owner.OnCustomerToTableExit();
}

public sealed class CustomerUseFoodState : State<CustomerBase>
{
    private static CustomerUseFoodState? s_instance;
    public static CustomerUseFoodState Instance => s_instance ??= new CustomerUseFoodState();
    public override void Start(CustomerBase owner) => owner.OnCustomerUseFoodStart();
    public override void Execute(CustomerBase owner) => owner.OnCustomerUseFoodExecute();
    /// <summary>
    /// Payment happens here, so a customer that never ate pays nothing.
    /// </summary>
    public override void Exit(CustomerBase owner) => owner.OnCustomerUseFoodExit();
}

public sealed class CustomerOutTableState : State<CustomerBase>
{
    private static CustomerOutTableState? s_instance;
    public static CustomerOutTableState Instance => s_instance ??= new CustomerOutTableState();
    public override void Start(CustomerBase owner) => owner.OnCustomerOutTableStart();
    /// <summary>
    /// Destroys the customer once it reaches the exit, so no further state follows.
    /// </summary>
    public override void Execute(CustomerBase owner) => owner.OnCustomerOutTableExecute();
    public override void Exit(CustomerBase owner) => owner.OnCustomerOutTableExit();
}
