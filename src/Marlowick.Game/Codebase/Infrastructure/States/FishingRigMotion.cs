using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>
/// Per-frame motion of the rig and the bobber's drift. The fishing loop owns the values (they are its
/// fields); these steps only move the transforms, so the loop reads as what happens, not how it moves.
/// </summary>
internal static class FishingRigMotion
{
    // The drift circle is flattened to the part of the lake the camera shows.
    private const float DriftLimitX = 3.8f;
    private const float DriftLimitZ = 2.2f;

    /// <summary>The drift's angle at game time <paramref name="time"/>: one slow turn, either way round.</summary>
    internal static float DriftAngle(float time, float rotationSpeed, int direction) => time / 30f * rotationSpeed * direction;

    /// <summary>Where the bobber's anchor heads at <paramref name="angle"/> around the cast point.</summary>
    internal static Vector3 DriftTarget(Vector3 center, float radius, float angle) => center + new Vector3(
        MathEx.Clamp(radius * MathF.Cos(angle), -DriftLimitX, DriftLimitX), 0f,
        MathEx.Clamp(radius * MathF.Sin(angle), -DriftLimitZ, DriftLimitZ));

    /// <summary>Moves the anchor a share of the way to its drift target.</summary>
    internal static void Drift(Transform anchor, Vector3 target, float followPerSecond, float deltaTime) =>
        anchor.position = Vector3.Lerp(anchor.position, target, MathEx.Clamp(followPerSecond * deltaTime, 0f, 1f));

    /// <summary>
    /// One frame of the rig: out flies to the pulled-out position (turning, if asked), centre flies to
    /// the cast point and straightens, rotation only turns.
    /// </summary>
    internal static void Step(Transform rig, FishingMainSate state, Vector3 outPosition, Vector3 centerPosition,
        float speed, float deltaTime, ref float turnTimer, ref float turnAngle)
    {
        switch (state)
        {
            case FishingMainSate.OUT:
                rig.position = MathEx.MoveTowards(rig.position, outPosition, speed * deltaTime);
                break;
            case FishingMainSate.OUTWITHROTATION:
                rig.position = MathEx.MoveTowards(rig.position, outPosition, speed * deltaTime);
                Turn(rig, deltaTime, ref turnTimer, ref turnAngle);
                break;
            case FishingMainSate.CENTER:
                rig.position = MathEx.MoveTowards(rig.position, centerPosition, speed * deltaTime);
                rig.rotation = MathEx.Slerp(rig.rotation, Quaternion.Identity, deltaTime * 8f);
                break;
            case FishingMainSate.ROTATION:
                Turn(rig, deltaTime, ref turnTimer, ref turnAngle);
                break;
        }
    }

    /// <summary>Turns the rig towards its target angle; every two seconds the target swings 30 to 69 degrees either way.</summary>
    internal static void Turn(Transform rig, float deltaTime, ref float turnTimer, ref float turnAngle)
    {
        rig.rotation = MathEx.Slerp(rig.rotation, MathEx.FromEulerDegrees(0f, turnAngle, 0f), deltaTime * 0.5f);
        turnTimer += deltaTime;
        if (turnTimer > 2f)
        {
            turnTimer = 0f;
            int step = EngineRandom.Range(30, 70);
            if (EngineRandom.Range(0, 2) == 1) turnAngle += step;
            else turnAngle -= step;
        }
    }

    /// <summary>Puts the bobber's holder back at rest under its anchor.</summary>
    internal static void ResetFloat(Transform? floatContainer)
    {
        if (floatContainer == null) return;
        floatContainer.localPosition = Vector3.Zero;
        floatContainer.localRotation = Quaternion.Identity;
    }
}
