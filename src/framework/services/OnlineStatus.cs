namespace QuorTemplateNamespace;

/// <summary>Where a remote fetch stands.</summary>
public enum OnlineStatus
{
    Pending = 0,
    Failure = 1,
    Success = 2,
}
