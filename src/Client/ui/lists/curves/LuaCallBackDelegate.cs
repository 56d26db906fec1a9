/*
 * Passes a cell object and its index to the script callbacks.
 */
using Engine;

namespace QZScrollView;

public delegate void LuaCallBackDelegate(GameObject cell, int dataIndex);
