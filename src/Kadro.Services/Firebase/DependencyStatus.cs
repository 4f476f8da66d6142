namespace Kadro.Services.Firebase;

/// <summary>Outcome of the start-up dependency check of the analytics/configuration/crash services.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
