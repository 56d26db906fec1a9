/*
 * Signature of the drag callbacks, which receive the scroller's current position.
 */
namespace InfiniteScrollView;

public delegate void OnDragInfoDelegate(float value);
