using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>
/// The level select's records: when the screen starts, each finished mission's card shows its stars and its best
/// time ("missionN best"); an unfinished mission's row stays hidden.
/// </summary>
public sealed class MissionBests : Component
{
    public sealed record Row(GameObject Holder, UiImage[] Stars, UiText Best);

    // On the cards' bright faces the stars are ink, full for those earned and faint for the rest.
    private static readonly Engine.Rendering.Color On = Content.UiKit.Ink;
    private static readonly Engine.Rendering.Color Off = Content.UiKit.Ink.WithAlpha(55);

    public Row?[] rows = new Row?[MissionRecords.Missions];

    public override void Start()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row) continue;
            int mission = i + 1;
            if (MissionRecords.Best(Engine.Settings, mission) is not { } best)
            {
                row.Holder.SetActive(false);
                continue;
            }
            int stars = Math.Max(1, MissionRecords.Stars(Engine.Settings, mission));
            for (int k = 0; k < row.Stars.Length; k++) row.Stars[k].Color = k < stars ? On : Off;
            row.Best.Text = MissionRecords.Format(best);
            row.Holder.SetActive(true);
        }
    }
}
