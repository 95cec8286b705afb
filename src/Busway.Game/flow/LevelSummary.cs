using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>
/// The level-complete panel's own lines: the stars earned, the time the mission took and the best time ("NEW BEST"
/// when this drive set it), and the NEXT button, shown only when the mission after this one is open.
/// </summary>
public sealed class LevelSummary : Component
{
    public static readonly Color StarOn = Color.FromHex(0xF2B705);
    public static readonly Color StarOff = Color.FromHex(0xFFF4DC, 70);

    public MissionClock? clock;
    public DriveReplay? replay;
    public UiText? timetext;
    public UiText? besttext;
    public GameObject? newbest;
    public UiImage?[] stars = [];
    public GameObject? next;
    public UiText? nexttext;
    /// <summary>What comes next when there is no NEXT: the bonus drive opens nothing, the last mission ends the career.</summary>
    public UiText? nextline;

    /// <summary>The line for a finished mission that has no NEXT to offer.</summary>
    public static string WhatNext(int mission) => mission switch
    {
        14 => "Mission 14 is a bonus drive: it opens no other mission. Your career goes on in MISSIONS.",
        15 => "That was the last mission of the career. Well driven!",
        _ => "",
    };

    /// <summary>What kept this drive's track; a new best leaves it as the mission's ghost, raced with RACE GHOST.</summary>
    public GhostRecorder? ghost;
    public GameObject? raceghost;

    public override void OnEnable()
    {
        // A replayed drive shows what the drive itself earned, not what its replay would have.
        var result = replay is { ReplayScene: true } ? LastDrive.Tape?.Result : clock?.Result;
        if (replay is { ReplayScene: false }) replay.DriveFinished(result);
        ghost?.DriveFinished(result);
        raceghost?.SetActive(ghost?.CanRace(result) == true);
        if (result != null && timetext != null) timetext.Text = "Time " + MissionRecords.Format(result.Milliseconds);
        else if (clock?.Seconds is { } s && timetext != null) timetext.Text = "Time " + MissionClock.Format(s);
        if (besttext != null) besttext.Text = result != null ? "Best " + MissionRecords.Format(result.Best) : "";
        newbest?.SetActive(result is { NewBest: true });
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star) star.Color = result != null && i < result.Stars ? StarOn : StarOff;
        var following = MissionLocks.NextOpen(sceneManager.level, Engine.Settings.GetInt(GameState.UnlockKey));
        next?.SetActive(following != null);
        if (following is { } n && nexttext != null) nexttext.Text = $"NEXT: MISSION {n}";
        if (nextline != null) nextline.Text = following != null ? "" : WhatNext(sceneManager.level);
    }
}
