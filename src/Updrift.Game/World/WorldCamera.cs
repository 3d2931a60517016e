using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Slides the camera along x towards the hero (kept left or right) or a chosen x, easing each step.</summary>
public sealed class WorldCamera : Behaviour
{
    public enum EFollowMode { No = 0, HeroLeft = 1, HeroRight = 2, Custom = 3 }

    /// <summary>World units within which the camera stands on its target: a hundredth of a pixel in a view 1080 pixels wide.</summary>
    private const float RestDistance = 1e-4f;

    private float _speed;
    private float _offsetToLeftX;
    private float _offsetToRightX;
    private float _widthHalf;
    private Transform _trans = null!;
    private Rigidbody2D _rigid = null!;

    public EFollowMode Mode { get; private set; } = EFollowMode.No;
    public float CustomPosX { get; private set; }

    public void Configure(WorldData.CameraGroup data, Transform trans, Rigidbody2D rigid)
    {
        _speed = data.Speed;
        _offsetToLeftX = data.OffsetToLeftX;
        _offsetToRightX = data.OffsetToRightX;
        _widthHalf = data.WidthHalf;
        _trans = trans;
        _rigid = rigid;
    }

    public void FollowHero(bool isRightSide) => Mode = isRightSide ? EFollowMode.HeroRight : EFollowMode.HeroLeft;

    public void FollowCustom(float posX)
    {
        Mode = EFollowMode.Custom;
        CustomPosX = posX;
    }

    public float PosX => _trans.Position.X;
    public float BorderLeftX => PosX - _widthHalf;
    public float BorderRightX => PosX + _widthHalf;

    protected override void OnFixedUpdate()
    {
        if (Mode == EFollowMode.No) return;
        float target = Mode switch
        {
            EFollowMode.HeroLeft => World.Hero.Pos.X + _offsetToLeftX,
            EFollowMode.HeroRight => World.Hero.Pos.X + _offsetToRightX,
            _ => CustomPosX,
        };
        float x = Ease(PosX, target, _speed * Time.FixedDeltaTime);
        // Easing alone creeps on for seconds by ever smaller fractions of a pixel, until the float
        // stops changing, and every frame of that creep differs from the last for the renderer.
        if (MathF.Abs(target - x) <= RestDistance || x == PosX) x = target;
        _rigid.MovePosition(new Vector2(x, _trans.Position.Y));
    }

    /// <summary>The point a share t (clamped to 0..1) of the way from a to b; exactly b at t = 1.</summary>
    public static float Ease(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return from * (1 - t) + to * t;
    }
}
