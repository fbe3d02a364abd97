// Stack buffers on the call paths (UTF-8 names, vector fields) are always written before they
// are read; skipping their zeroing keeps short calls short.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
