namespace Torvane.Game.FreeRoam;

/// <summary>
/// The bike's long swing arm as its parking stands see it: whether it is set up, how far its previewed length moves the
/// rear axle back and along which direction, and which transforms already travel with the rear axle. The long-arm
/// component implements it; a bike without one keeps its stands where they were authored.
/// </summary>
public interface IParkingLongArm
{
    bool IsReady { get; }

    /// <summary>The extension being shown (the long-arm screen previews it live while dragged), metres.</summary>
    float PreviewLengthMeters { get; }

    /// <summary>Whether the arm has its profile; without one the stands do not follow.</summary>
    bool HasProfile { get; }

    /// <summary>The transform whose axes the backward direction is given in; null means the parking component's own.</summary>
    Transform? DirectionReference { get; }

    /// <summary>Backward along the bike in <see cref="DirectionReference"/>'s space (need not be normalised).</summary>
    Vector3 BackwardLocalDirection { get; }

    /// <summary>The swing-arm visual when it is set to move with the rear axle, else null.</summary>
    Transform? SwingArmVisualMovingWithRearAxle { get; }

    /// <summary>The rear wheel's parent, which the arm moves back.</summary>
    Transform? RearParent { get; }
}
