#!/usr/bin/env python3
"""Loudness over time and peaks of a capture made with --audio-capture, beside the
sounds the log says were started (the ambience's lines and the creature's sightings).

    python3 tools/sound_report.py CAPTURE.wav [LOG] [--step SECONDS]

Prints the length, the peak and the samples at full scale, then one row per step
(1 s unless given): the RMS level of each side in dBFS, the peak in the step, a bar,
and the sounds the log has starting in it. Last, for each sound the log started: how
far its first second rises above the second before it, on each side (how much it
stands out of what plays already, and to which side).
"""
import array
import math
import re
import sys
import wave


def read(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2:
            sys.exit(f"{path}: only 16-bit captures are read")
        rate, channels = w.getframerate(), w.getnchannels()
        data = array.array("h")
        data.frombytes(w.readframes(w.getnframes()))
    if sys.byteorder != "little":
        data.byteswap()
    return rate, channels, data


def db(x):
    return 20 * math.log10(x) if x > 0 else float("-inf")


def events(log):
    found = []
    if not log:
        return found
    line_re = re.compile(r"^(ambience|the creature sees the player) at ([0-9.]+) s: (.*)$")
    with open(log, encoding="utf-8", errors="replace") as f:
        for line in f:
            m = line_re.match(line.strip())
            if m:
                found.append((float(m.group(2)), m.group(3) if m.group(1) == "ambience" else "the creature sees the player, " + m.group(3)))
    return sorted(set(found))


def rms(s, channels, rate, side, t0, t1):
    a, b = max(0, int(t0 * rate)), int(t1 * rate)
    part = s[a * channels + side:b * channels:channels]
    return math.sqrt(sum(v * v for v in part) / max(1, len(part))) / 32768


def main():
    args = [a for a in sys.argv[1:]]
    step = 1.0
    if "--step" in args:
        i = args.index("--step")
        step = float(args[i + 1])
        del args[i:i + 2]
    if not args:
        sys.exit(__doc__)
    rate, channels, s = read(args[0])
    timeline = events(args[1] if len(args) > 1 else None)
    frames = len(s) // channels
    peak = max((abs(v) for v in s), default=0) / 32768
    full = sum(1 for v in s if v in (32767, -32768))
    print(f"{args[0]}: {frames / rate:.2f} s, {channels} channels at {rate} Hz, peak {db(peak):.1f} dBFS, {full} samples at full scale")
    n = int(step * rate)
    print(f"{'time':>7} {'left':>7} {'right':>7} {'peak':>7}  level (each # is 3 dB above -60 dBFS)")
    for k in range(0, frames, n):
        part = s[k * channels:(k + n) * channels]
        sides = []
        for c in range(channels):
            side = part[c::channels]
            sides.append(math.sqrt(sum(v * v for v in side) / max(1, len(side))) / 32768)
        top = max((abs(v) for v in part), default=0) / 32768
        level = db(max(sides))
        bar = "#" * max(0, int((level + 60) / 3)) if level > -60 else ""
        t0 = k / rate
        heard = [f"{t:.1f} s {what}" for t, what in timeline if t0 <= t < t0 + step]
        right = sides[1] if channels > 1 else sides[0]
        print(f"{t0:6.1f}s {db(sides[0]):7.1f} {db(right):7.1f} {db(top):7.1f}  {bar:<20} {'; '.join(heard)}")
    if timeline:
        print("rise of each sound's first second over the second before (dB, left / right):")
        for t, what in timeline:
            rises = []
            for c in range(min(2, channels)):
                before, after = rms(s, channels, rate, c, t - 1, t), rms(s, channels, rate, c, t, t + 1)
                rises.append(db(after) - db(before) if before > 0 and after > 0 else float("nan"))
            print(f"  {t:6.1f} s  {rises[0]:+5.1f} / {rises[-1]:+5.1f}  {what}")


if __name__ == "__main__":
    main()
