/*
 * Maps plain text and numbers to the SDK's enums; unmatched input takes a default, so neither
 * method throws.
 */
namespace CVAdvertise.Android;

public static class EnumUtils
{
    public static AdContentRating FormatAdContentRating(string? text) => text switch
    {
        "G" => AdContentRating.MaxAdContentRatingG,
        "PG" => AdContentRating.MaxAdContentRatingPG,
        "T" => AdContentRating.MaxAdContentRatingT,
        _ => AdContentRating.MaxAdContentRatingMA,
    };

    /// <summary>
    /// Region 1 gives COPPA, while 0, 2 and -1 all give GDPR.
    /// </summary>
    public static LawRegion FormatLawRegion(int region) => region == 1 ? LawRegion.LawRegionCOPPA : LawRegion.LawRegionGDPR;
}
