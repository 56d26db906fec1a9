/*
 * Signature for callbacks that receive a cell's object and data index.
 */
using Engine;

namespace InfiniteScrollView;

public delegate void LuaCallBackDelegate(GameObject cell, int dataIndex);
