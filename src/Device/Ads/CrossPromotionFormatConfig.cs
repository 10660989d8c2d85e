namespace HostDevice.Ads;

/// <summary>One cross-promotion format: its fill, icon and failures.</summary>
public sealed class CrossPromotionFormatConfig
{
    public int AdId { get; set; } = 1001;

    /// <summary>Non-zero: a load fails with this code.</summary>
    public int LoadErrorCode { get; set; }

    /// <summary>Non-zero: a show fails with this code.</summary>
    public int ShowErrorCode { get; set; }

    public string TargetIcon { get; set; } = "icon/solitaire_quest.png";

    public string Game { get; set; } = "Solitaire Quest";

    /// <summary>Headless mode: the click type the player "chooses" on the card (2 play, 3 more games, 0 close only).</summary>
    public int HeadlessClick { get; set; }
}
