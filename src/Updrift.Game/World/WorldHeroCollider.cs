using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Turns the hero's contacts with windows, wall blocks and the floor into attempt events.</summary>
public sealed class WorldHeroCollider : Behaviour
{
    private string _windowTag = "";
    private string _wallTag = "";
    private string _floorTag = "";
    private bool IsSendingAttempEvents;

    /// <summary>Raised on every collision with the floor, whether or not an attempt runs.</summary>
    public event Action? EvFloorCollided;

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

    protected override void OnCollisionBegin(Collider other)
    {
        string tag = other.Tag;
        if (tag == _wallTag && IsSendingAttempEvents) EcsUtil.Create<WallCollidedEvent>();
        if (tag == _floorTag)
        {
            EvFloorCollided?.Invoke();
            if (IsSendingAttempEvents) EcsUtil.Create<WallCollidedEvent>();
        }
    }
}
