/*
 * Signature of the move-end callback, which receives SelectCell's oriIndex, not its index.
 */
namespace InfiniteScrollView;

public delegate void OnJumpToIndexComplete(int index);
