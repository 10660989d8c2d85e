/*
 * Mirrors Java's consent status numbers; GetConsentStatus maps unknown ones to UNKNOWN.
 */
namespace CVAdvertise;

public enum UMPPrivacyOptionsRequirementStatus
{
    UNKNOWN = 0,
    NOT_REQUIRED = 1,
    REQUIRED = 2,
}
