using System.Numerics;

/// <summary>Battle tuning values. Set once here and only read afterwards.</summary>
public class BattleData
{
    public static Vector2 InitHPSize = new(80, 11);
    public static float Gravity = 9.8f;
    // Derived in declaration order, in single precision, so they follow Gravity if it is ever retuned.
    public static float BulletGravity = Gravity;
    public static float DropItemGravity = Gravity * 6.5f;
    public static float PawnMinDistance = 0.5f;
    public static float BulletRadius = 0.4f;
    public static float BulletMinSpeed = 1f;
    public static int BulletStraightFlyPassCount = 2;
    public static float BulletDropInitY = 33f;
    public static float MoveRepulsedDisRate = 0.5f;
    public static int MoveRepulsedCount = 3;
    public static float[] DropItemThrowTime = { 0.5f, 1f };
    public static float DropItemBounceMinSpeed = DropItemGravity * 0.1f;
    public static float DropItemCollectSpeed = 15f;
    public static float DropItemCollectAcceleration = 30f;
    public static float MonsterLookAtTime = 0.5f;
    public static float MonsterMeleeAttackInterval = 1f;
    public static float MoveEventInterval = 0.5f;
    public static float DrawLineHitInterval = 0.5f;
    public static float LaserHitInterval = 0.5f;
    public static float ResidentLookAtTime = 0.5f;
}
