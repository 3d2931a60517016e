using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Turns the hero's contacts with windows, wall blocks and the floor into attempt events.</summary>
public sealed class WorldHeroCollider : Behaviour
{
    private string _windowTag = "";
    private string _wallTag = "";
    private string _floorTag = "";
    private bool IsSendingAttempEvents;

    // The listeners in a list, not a multicast delegate: the fail animation and the villain join and
    // leave at every fail, and combining delegates allocates each time.
    private readonly List<Action> _floorListeners = new(4);
    private Action[]? _floorCalls = new Action[4];

    /// <summary>Raised on every collision with the floor, whether or not an attempt runs.</summary>
    public event Action? EvFloorCollided
    {
        add
        {
            if (value != null) _floorListeners.Add(value);
        }
        remove
        {
            // As a delegate's removal: the last one added goes. Compared by hand: the list's search
            // would make the delegate type's default comparer at the first removal, in play.
            if (value == null) return;
            for (int i = _floorListeners.Count - 1; i >= 0; i--)
            {
                if (_floorListeners[i] != value) continue;
                _floorListeners.RemoveAt(i);
                return;
            }
        }
    }

    public void Configure(string windowTag, string wallTag, string floorTag)
    {
        _windowTag = windowTag;
        _wallTag = wallTag;
        _floorTag = floorTag;
    }

    public bool IsSendingAttemptEvents => IsSendingAttempEvents;

    public void SendAttemptEvents(bool isOn) => IsSendingAttempEvents = isOn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsSendingAttempEvents) return;
        string tag = other.Tag;
        if (tag == _windowTag) EcsUtil.Create<WallPassedEvent>();
        if (tag == _wallTag) EcsUtil.Create<WallCollidedEvent>();
    }

    /// <summary>Calls every listener there is now, as a delegate would, even those that leave while it runs.</summary>
    private void RaiseFloorCollided()
    {
        int n = _floorListeners.Count;
        if (n == 0) return;
        var calls = _floorCalls;
        // A listener that makes the hero land again at once gets calls of its own.
        _floorCalls = null;
        if (calls == null || calls.Length < n) calls = new Action[n];
        _floorListeners.CopyTo(calls);
        try
        {
            for (int i = 0; i < n; i++) calls[i].Invoke();
        }
        finally
        {
            Array.Clear(calls, 0, n);
            _floorCalls = calls;
        }
    }

    protected override void OnCollisionBegin(Collider other)
    {
        string tag = other.Tag;
        if (tag == _wallTag && IsSendingAttempEvents) EcsUtil.Create<WallCollidedEvent>();
        if (tag == _floorTag)
        {
            RaiseFloorCollided();
            if (IsSendingAttempEvents) EcsUtil.Create<WallCollidedEvent>();
        }
    }
}
