using System.Runtime.CompilerServices;

// The stack buffers of the string paths are written before they are read; zeroing them is wasted work per call.
[module: SkipLocalsInit]
