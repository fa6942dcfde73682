
namespace Engine.StateMachines;

/// <summary>A small state machine: nodes keyed by type name, one current node, a string-keyed blackboard.</summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IStateNode> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _blackboard = new(StringComparer.Ordinal);
    private IStateNode? _current;
    private IStateNode? _previous;

    /// <summary>A machine for <paramref name="owner"/>, which nodes can reach through <see cref="Owner"/>.</summary>
    public StateMachine(object owner) => Owner = owner;

    /// <summary>Whatever the machine was made for (the patch flow, a game screen).</summary>
    public object Owner { get; }

    /// <summary>Full type name of the current node; "" before <see cref="Run(string)"/>.</summary>
    public string CurrentNode => _current?.GetType().FullName ?? "";

    /// <summary>Full type name of the node before the last change; "" after <see cref="Run(string)"/>.</summary>
    public string PreviousNode => _previous?.GetType().FullName ?? "";

    /// <summary>Adds a new <typeparamref name="TNode"/>, as <see cref="AddNode(IStateNode)"/>.</summary>
    public void AddNode<TNode>() where TNode : IStateNode, new() => AddNode(new TNode());

    /// <summary>Adds a node under its full type name and calls its <see cref="IStateNode.OnCreate"/>.</summary>
    /// <exception cref="InvalidOperationException">A node of that type was added already.</exception>
    public void AddNode(IStateNode node)
    {
        var key = node.GetType().FullName!;
        if (_nodes.ContainsKey(key)) throw new InvalidOperationException($"state node {key} already added");
        // OnCreate runs before the node is stored, so a node whose OnCreate throws is not
        // registered.
        node.OnCreate(this);
        _nodes[key] = node;
    }

    /// <summary>Starts the machine in <typeparamref name="TNode"/>, as <see cref="Run(string)"/>.</summary>
    public void Run<TNode>() where TNode : IStateNode => Run(typeof(TNode).FullName!);

    /// <summary>
    /// Makes the node of that full type name current and enters it, without leaving the current one; forgets the
    /// previous node.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no such node.</exception>
    public void Run(string nodeName)
    {
        // Starts afresh: a node that was current gets no OnExit.
        _previous = null;
        _current = Lookup(nodeName);
        _current.OnEnter();
    }

    /// <summary>Moves to <typeparamref name="TNode"/>, as <see cref="ChangeState(string)"/>.</summary>
    public void ChangeState<TNode>() where TNode : IStateNode => ChangeState(typeof(TNode).FullName!);

    /// <summary>
    /// Leaves the current node and enters the node of that full type name (entering it again when it is the current
    /// one); waiters on the machine look again in the next frame.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no such node; the current node stays.</exception>
    public void ChangeState(string nodeName)
    {
        var next = Lookup(nodeName);
        _previous = _current;
        _current?.OnExit();
        _current = next;
        _current.OnEnter();
        // Whoever watches the machine from its own update (an operation waiting for a state) looks in the next frame.
        Hosting.FrameWake.Signal();
    }

    /// <summary>Calls the current node's <see cref="IStateNode.OnUpdate"/>; the owner calls it once a frame.</summary>
    public void Update() => _current?.OnUpdate();

    /// <summary>Stores a value that every node can read by <paramref name="key"/>; null is a value.</summary>
    public void SetBlackboardValue(string key, object? value) => _blackboard[key] = value;

    /// <summary>The value stored under <paramref name="key"/>, or null.</summary>
    public object? GetBlackboardValue(string key) => _blackboard.GetValueOrDefault(key);

    private IStateNode Lookup(string name) =>
        _nodes.TryGetValue(name, out var node) ? node : throw new InvalidOperationException($"state node {name} not found");
}
