namespace Tabrin.Client;

/// <summary>
/// Where the gift box reaches the profile's mobile-binding event: an action the scripts may set, run after
/// the box's reward popup is confirmed and emptied when the box goes. Stands in for the profile manager's
/// own event until the two meet.
/// </summary>
public class ProfileSeam : ISingleton<ProfileSeam>
{
    public Action? BindMobileEvent { get; set; }
}
