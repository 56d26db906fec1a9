/*
 * Receives the scroller's position when a drag begins, moves or ends.
 */
namespace QZScrollView;

public delegate void OnDragInfoDelegate(float value);
