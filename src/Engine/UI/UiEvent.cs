namespace Tumblewar.Engine;

/// <summary>
/// A list of handlers a control calls in the order they were added: plain actions, or actions with an
/// argument bound when the handler is added (a string naming what the control stands for, an object).
/// </summary>
public class UiEvent
{
    /// <summary>One bound handler.</summary>
    protected internal abstract class Listener
    {
        /// <summary>The delegate, for removal by identity.</summary>
        public abstract Delegate Target { get; }
        /// <summary>Calls the handler, with the control's own value where the handler takes it.</summary>
        public abstract void Call(object? value);
    }

    sealed class Plain(Action a) : Listener
    {
        public override Delegate Target => a;
        public override void Call(object? value) => a();
    }

    sealed class Bound<TArg>(Action<TArg> a, TArg arg) : Listener
    {
        public override Delegate Target => a;
        public override void Call(object? value) => a(arg);
    }

    /// <summary>The handlers in call order.</summary>
    protected internal readonly List<Listener> listeners = new();

    /// <summary>Number of handlers.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a handler without argument.</summary>
    public void AddListener(Action handler) => listeners.Add(new Plain(handler));

    /// <summary>Adds a handler called with <paramref name="argument"/> (bound now, e.g. "Zoom" or a panel).</summary>
    public void AddListener<TArg>(Action<TArg> handler, TArg argument) => listeners.Add(new Bound<TArg>(handler, argument));

    /// <summary>Removes every handler that uses the delegate <paramref name="handler"/>.</summary>
    public void RemoveListener(Delegate handler) => listeners.RemoveAll(l => l.Target.Equals(handler));

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every handler in order; an exception in one stops the rest and reaches the caller.</summary>
    public void Invoke() => CallAll(null);

    /// <summary>Calls the handlers over a snapshot, so a handler may add or remove handlers safely.</summary>
    protected void CallAll(object? value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        if (n == 1) { listeners[0].Call(value); return; }
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot) l.Call(value);
    }

    /// <summary>Copies the handler list (copies of controls get their own list with the same handlers).</summary>
    internal void CopyFrom(UiEvent other)
    {
        listeners.Clear();
        listeners.AddRange(other.listeners);
    }
}

/// <summary>A handler list whose handlers may also take the control's new value (a slider's number, a toggle's state).</summary>
public sealed class UiEvent<T> : UiEvent
{
    sealed class Dynamic(Action<T> a) : Listener
    {
        public override Delegate Target => a;
        public override void Call(object? value) => a((T)value!);
    }

    /// <summary>Adds a handler that receives the new value.</summary>
    public void AddListener(Action<T> handler) => listeners.Add(new Dynamic(handler));

    /// <summary>Calls every handler with <paramref name="value"/> (bound-argument handlers get their own argument).</summary>
    public void Invoke(T value) => CallAll(value);
}
