namespace Vantle.DevHost.Data;

/// <summary>One page of the nearby feed, in feed order, and where the next page begins (null after the last).</summary>
public sealed record FeedPage(IReadOnlyList<FeedRecord> Records, FeedCursor? Next);
