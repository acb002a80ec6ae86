/// <summary>The ranking panel: a panel that opens on its type and shows what its content holds; no behaviour of its own.</summary>
public sealed class WorldRankingPanelScript : CommonPanelScript;

/// <summary>A row of the ranking panel; it carries no behaviour.</summary>
public sealed class RankingCellScript : Component;
