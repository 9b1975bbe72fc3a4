namespace Velkorin.Core;

/// <summary>One entry of an owner's state list: an identifier and its state.</summary>
public interface IStateConstructor
{
    /// <summary>The identifier under which the state is registered.</summary>
    string StateId { get; }

    /// <summary>The state object.</summary>
    IState State { get; }
}
