namespace Updrift.Game;

/// <summary>Order for the next wall: its difficulty 0..1, and whether it is an attempt's first.</summary>
public struct WallGenCmd
{
    public float Diff;
    public bool IsFirst;
}
