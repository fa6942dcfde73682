
namespace Engine.StateMachines;

/// <summary>A small state machine: nodes keyed by type name, one current node, a string-keyed blackboard.</summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IStateNode> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _blackboard = new(StringComparer.Ordinal);
    private IStateNode? _current;
    private IStateNode? _previous;

    public StateMachine(object owner) => Owner = owner;

    public object Owner { get; }

    public string CurrentNode => _current?.GetType().FullName ?? "";

    public string PreviousNode => _previous?.GetType().FullName ?? "";

    public void AddNode<TNode>() where TNode : IStateNode, new() => AddNode(new TNode());

    public void AddNode(IStateNode node)
    {
        var key = node.GetType().FullName!;
        if (_nodes.ContainsKey(key)) throw new InvalidOperationException($"state node {key} already added");
        node.OnCreate(this);
        _nodes[key] = node;
    }

    public void Run<TNode>() where TNode : IStateNode => Run(typeof(TNode).FullName!);

    public void Run(string nodeName)
    {
        _previous = null;
        _current = Lookup(nodeName);
        _current.OnEnter();
    }

    public void ChangeState<TNode>() where TNode : IStateNode => ChangeState(typeof(TNode).FullName!);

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

    public void Update() => _current?.OnUpdate();

    public void SetBlackboardValue(string key, object? value) => _blackboard[key] = value;

    public object? GetBlackboardValue(string key) => _blackboard.GetValueOrDefault(key);

    private IStateNode Lookup(string name) =>
        _nodes.TryGetValue(name, out var node) ? node : throw new InvalidOperationException($"state node {name} not found");
}
