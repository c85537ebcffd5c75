#!/usr/bin/env python3
"""Starts a program under the current X display and reports, in ms from the moment it was started:
when its window was mapped, when the window first showed anything other than one flat colour, and when its
picture last changed before holding still for HOLD ms (or the end of the watch). Only libX11 through ctypes.

    xwatch.py SECONDS HOLD_MS -- program args...
"""
import ctypes, ctypes.util, os, subprocess, sys, time, zlib

x = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11") or "libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XDefaultRootWindow.restype = ctypes.c_ulong
x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                         ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x.XGetWindowProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_long, ctypes.c_long, ctypes.c_int,
                                 ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_int),
                                 ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_void_p)]
x.XFree.argtypes = [ctypes.c_void_p]
x.XGetImage.restype = ctypes.c_void_p
x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x.XSetErrorHandler.argtypes = [ctypes.c_void_p]

class XWindowAttributes(ctypes.Structure):
    _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int),
                ("border_width", ctypes.c_int), ("depth", ctypes.c_int), ("visual", ctypes.c_void_p), ("root", ctypes.c_ulong),
                ("c_class", ctypes.c_int), ("bit_gravity", ctypes.c_int), ("win_gravity", ctypes.c_int), ("backing_store", ctypes.c_int),
                ("backing_planes", ctypes.c_ulong), ("backing_pixel", ctypes.c_ulong), ("save_under", ctypes.c_int),
                ("colormap", ctypes.c_ulong), ("map_installed", ctypes.c_int), ("map_state", ctypes.c_int),
                ("all_event_masks", ctypes.c_long), ("your_event_mask", ctypes.c_long), ("do_not_propagate_mask", ctypes.c_long),
                ("override_redirect", ctypes.c_int), ("screen", ctypes.c_void_p)]

class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
                ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int), ("bitmap_bit_order", ctypes.c_int),
                ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int), ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int)]

x.XGetWindowAttributes.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XWindowAttributes)]

ERRH = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)(lambda d, e: 0)

def main():
    seconds, hold = float(sys.argv[1]), float(sys.argv[2]) / 1000
    cmd = sys.argv[sys.argv.index("--") + 1:]
    d = x.XOpenDisplay(None)
    x.XSetErrorHandler(ctypes.cast(ERRH, ctypes.c_void_p))
    root = x.XDefaultRootWindow(d)
    pid_atom = x.XInternAtom(d, b"_NET_WM_PID", 0)
    t0 = time.monotonic()
    proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    def find(w, depth=0):
        typ, fmt, n, after, data = ctypes.c_ulong(), ctypes.c_int(), ctypes.c_ulong(), ctypes.c_ulong(), ctypes.c_void_p()
        if x.XGetWindowProperty(d, w, pid_atom, 0, 1, 0, 6, ctypes.byref(typ), ctypes.byref(fmt), ctypes.byref(n), ctypes.byref(after), ctypes.byref(data)) == 0 and data.value:
            mine = n.value == 1 and ctypes.cast(data, ctypes.POINTER(ctypes.c_long))[0] == proc.pid
            x.XFree(data)
            a = XWindowAttributes()
            # A toolkit may keep an unmapped leader window with the same pid: only a shown window counts.
            if mine and x.XGetWindowAttributes(d, w, ctypes.byref(a)) and a.map_state == 2:
                return w
        if depth >= 3:
            return 0
        r, p, ch, cnt = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
        if x.XQueryTree(d, w, ctypes.byref(r), ctypes.byref(p), ctypes.byref(ch), ctypes.byref(cnt)) == 0:
            return 0
        try:
            for i in range(cnt.value):
                f = find(ch[i], depth + 1)
                if f:
                    return f
        finally:
            if ch:
                x.XFree(ch)
        return 0

    mapped = first = last = None
    win, prev = 0, None
    while time.monotonic() - t0 < seconds and proc.poll() is None:
        now = time.monotonic() - t0
        if not win:
            win = find(root)
            if win:
                mapped = now
        if mapped is not None:
            a = XWindowAttributes()
            x.XGetWindowAttributes(d, win, ctypes.byref(a))
            img = x.XGetImage(d, win, 0, 0, a.width, a.height, 0xFFFFFFFF, 2)
            if img:
                im = ctypes.cast(img, ctypes.POINTER(XImage)).contents
                raw = ctypes.string_at(im.data, im.bytes_per_line * im.height)
                # XDestroyImage is a macro: the image's own destroy function sits at offset 96 (LP64).
                destroy = ctypes.cast(img + 96, ctypes.POINTER(ctypes.c_void_p))[0]
                ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p)(destroy)(img)
                h = zlib.crc32(raw)
                flat = raw[:4] * (len(raw) // 4) == raw
                if not flat and first is None:
                    first = now
                if h != prev:
                    last = now
                    prev = h
                elif first is not None and now - last >= hold:
                    break
        time.sleep(0.002)
    proc.kill()
    proc.wait()
    ms = lambda v: "nan" if v is None else f"{v * 1000:.0f}"
    print(f"mapped_ms={ms(mapped)} first_drawn_ms={ms(first)} settled_ms={ms(last)}")

main()
