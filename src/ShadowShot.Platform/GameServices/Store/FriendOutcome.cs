namespace ShadowShot.Platform.GameServices.Store;

/// <summary>What became of a request to add a friend.</summary>
public enum FriendOutcome
{
    Added,
    AlreadyFriends,

    /// <summary>One of the two identifiers names no player of this store.</summary>
    UnknownPlayer,

    /// <summary>A player cannot add themself.</summary>
    Self,
}
