/*
 * Content rating levels that scripts choose by number, 0 to 3.
 */
namespace CVAdvertise;

public enum AdContentRating
{
    MaxAdContentRatingG = 0,
    MaxAdContentRatingPG = 1,
    MaxAdContentRatingT = 2,
    MaxAdContentRatingMA = 3,
}
