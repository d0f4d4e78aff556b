namespace Vantle.DevHost.Data;

/// <summary>
/// Where a page of the nearby feed ended: at a located record, by its distance and feed position
/// (the next page holds the records farther away, or as far and later in the feed), or among the
/// records without a position, which follow every located one in feed order. Only the store that
/// made a cursor reads it, as each measures distance its own way.
/// </summary>
public readonly record struct FeedCursor(bool Unplaced, double Metres, long Seq);
