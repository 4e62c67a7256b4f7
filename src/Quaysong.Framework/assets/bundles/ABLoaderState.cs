namespace ResMgr;

/// <summary>States of a bundle loader.</summary>
public enum ABLoaderState
{
    /// <summary>Taken from the pool and given a path; not opened yet.</summary>
    Wait = 0,
    /// <summary>Asynchronous open in progress.</summary>
    Loading = 1,
    /// <summary>Bundle open.</summary>
    Success = 2,
    /// <summary>The open ended without a bundle.</summary>
    Failed = 3,
    /// <summary>Closed and emptied; back in the pool.</summary>
    Release = 4,
}
