/*
 * Default numbers for one match, held in an immutable record: a variant is made with an object
 * initializer or a with expression. The record checks nothing, so whoever overrides one half of a
 * Min/Max pair has to keep Min at or below Max.
 */
namespace Marlowick.Championship.Rules;

/// <summary>The numbers of a match; all in seconds unless named otherwise.</summary>
public sealed record RoomSettings
{
    /// <summary>
    /// A compile-time constant, so no single record can change it, and assemblies that use it must
    /// be rebuilt when it changes.
    /// </summary>
    public const int Slots = 4;

    public double GatherSeconds { get; init; } = 15;
    public double StopPlacingBeforeLock { get; init; } = 3;
    public double AnnounceTimeout { get; init; } = 5;
    public double ListTimeout { get; init; } = 5;
    public double RevealSeconds { get; init; } = 7;
    public int MatchSeconds { get; init; } = 180;

    public double PauseMin { get; init; } = 1;
    public double PauseMax { get; init; } = 3;
    public int SmallPhaseMin { get; init; } = 4;
    public int SmallPhaseMax { get; init; } = 10;
    public double AnchorMin { get; init; } = 4;
    public double AnchorMax { get; init; } = 8;
    public double CatchGrace { get; init; } = 0.5;

    public double StrikeChance { get; init; } = 0.35;
    public double WeakLiftChance { get; init; } = 0.10;
    public double StrikeDelayMin { get; init; } = 0.3;
    public double StrikeDelayMax { get; init; } = 1.2;
    public double BotHoldMin { get; init; } = 2;
    public double BotHoldMax { get; init; } = 4;
    public double WeakLiftDownMin { get; init; } = 1;
    public double WeakLiftDownMax { get; init; } = 2;

    public bool EchoBobberToSender { get; init; } = true;

    /// <summary>
    /// Record equality compares this list by reference, so two separately built records with the
    /// same names can be unequal.
    /// </summary>
    public IReadOnlyList<string> BotNames { get; init; } =
        ["Alder", "Birch", "Cedar", "Dunlin", "Egret", "Fennel", "Gorse", "Heron", "Ivy", "Juniper", "Kestrel", "Linden"];
}
