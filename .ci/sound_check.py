#!/usr/bin/env python3
"""Checks what the game played through a sound server against the game's own mix of the same run.

    sound_check.py RECORDING.wav MIX.wav

RECORDING is what the sound server's virtual output received (record-audio.sh), MIX the run's --audio-out.
Fails (exit 1) when the recording is silent, when it clips, when it drops out (silence where the mix has sound)
for longer than 100 ms, or when the gun's bursts of the mix (the crackle of each shot's impact and spent case)
are missing from it. Prints the figures it measured either way. Plain Python, no packages needed.
"""
import array
import math
import sys
import wave

WINDOW_S = 0.005          # envelope resolution
DROPOUT_LIMIT_S = 0.100   # longest silence allowed where the mix has sound
SILENT_DB = -70.0         # a window this quiet in the recording is silence (a stopped stream gives exact zeros)
HEARD_DB = -55.0          # a window of the mix this loud should be heard
CLIP_LEVEL = 32767 * 0.999
BURST_RISE = 2.0          # crackle of a window against the 20 ms before it, for a burst onset
MIN_BURSTS = 5
MIN_BURSTS_HEARD = 0.4     # runs here hear 55–95 %; bursts placed at random score 8–13 %
START_UP_S = 1.0          # the first second of sound is the device starting (it drops what comes before it is ready)


def read(path):
    with wave.open(path) as w:
        if w.getsampwidth() != 2:
            sys.exit(f"{path}: 16-bit samples expected")
        rate, channels = w.getframerate(), w.getnchannels()
        samples = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big":
        samples.byteswap()
    mono = samples[0::channels] if channels == 1 else [(a + b) / 2 for a, b in zip(samples[0::channels], samples[1::channels])]
    return rate, samples, mono


def db(x):
    return 20 * math.log10(x / 32768) if x > 0 else -120.0


def envelopes(rate, mono):
    """Per 5 ms window: RMS level and crackle (RMS of the change from sample to sample), both in sample units."""
    n = int(rate * WINDOW_S)
    level, crackle = [], []
    for start in range(0, len(mono) - n, n):
        chunk = mono[start:start + n]
        level.append(math.sqrt(sum(x * x for x in chunk) / n))
        crackle.append(math.sqrt(sum((b - a) ** 2 for a, b in zip(chunk, chunk[1:])) / (n - 1)))
    return level, crackle


def best_offset(rec, mix, lo, hi, first, count, step=1):
    """The lag (in windows) in [lo, hi) at which the recording's envelope follows the mix's piece [first, first + count)
    most closely (Pearson correlation), and that correlation. At each lag only the part of the piece that the
    recording covers is compared, and at least half of the piece must be covered: a recording may be a little
    shorter than the mix (the device starts late, the recorder stops with the game)."""
    best, best_lag = -2.0, lo
    for lag in range(lo, hi):
        a = max(first, -lag)
        b = min(first + count, len(rec) - lag)
        if (b - a) * 2 < count:
            continue
        piece = mix[a:b:step]
        other = rec[a + lag:b + lag:step]
        n = len(piece)
        mean = sum(piece) / n
        other_mean = sum(other) / n
        norm = math.sqrt(sum((x - mean) ** 2 for x in piece)) or 1.0
        other_norm = math.sqrt(sum((x - other_mean) ** 2 for x in other)) or 1.0
        score = sum((x - mean) * (y - other_mean) for x, y in zip(piece, other)) / (norm * other_norm)
        if score > best:
            best, best_lag = score, lag
    return best_lag, best


def main():
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    rec_rate, rec_samples, rec_mono = read(sys.argv[1])
    mix_rate, _, mix_mono = read(sys.argv[2])
    rec_level, rec_crackle = envelopes(rec_rate, rec_mono)
    mix_level, mix_crackle = envelopes(mix_rate, mix_mono)
    failures = []

    peak = max(max(rec_samples), -min(rec_samples)) if rec_samples else 0
    rms = math.sqrt(sum(x * x for x in rec_samples) / len(rec_samples)) if rec_samples else 0
    clipped = sum(1 for x in rec_samples if abs(x) >= CLIP_LEVEL)
    print(f"recording: {len(rec_mono) / rec_rate:.1f} s at {rec_rate} Hz, peak {db(peak):.1f} dBFS, RMS {db(rms):.1f} dBFS, "
          f"{clipped} samples at full scale")
    print(f"mix:       {len(mix_mono) / mix_rate:.1f} s at {mix_rate} Hz, peak {db(max(map(abs, mix_mono), default=0)):.1f} dBFS")
    if peak == 0 or db(rms) < -60:
        failures.append(f"the recording is silent (RMS {db(rms):.1f} dBFS)")
    if clipped:
        failures.append(f"{clipped} samples of the recording are at full scale (clipping)")

    # Where the mix sits in the recording: the game starts after the recording, and the queue to the device adds its
    # latency. Matched on log envelopes, first coarsely (50 ms steps over the whole run), then per 2 s piece within
    # 100 ms of the piece before (an underrun moves the rest of the sound later, a drained backlog earlier).
    rec_log = [max(db(x), -90) + 90 for x in rec_level]
    mix_log = [max(db(x), -90) + 90 for x in mix_level]
    coarse, _ = best_offset([sum(rec_log[i:i + 10]) for i in range(0, len(rec_log), 10)],
                            [sum(mix_log[i:i + 10]) for i in range(0, len(mix_log), 10)],
                            -len(mix_log) // 40, (len(rec_log) - len(mix_log) // 2) // 10, 0, len(mix_log) // 10)
    piece = int(2 / WINDOW_S)
    offsets, scores = [], []
    lag = coarse * 10
    for first in range(0, len(mix_log) - piece // 2, piece):
        count = min(piece, len(mix_log) - first)
        lag, score = best_offset(rec_log, mix_log, lag - 20, lag + 21, first, count)
        offsets.append(lag)
        scores.append(score)
    print(f"the mix is heard {offsets[0] * WINDOW_S:.3f} s into the recording; over the run that moves by "
          f"{(max(offsets) - min(offsets)) * WINDOW_S * 1000:.0f} ms; envelope match per 2 s: "
          f"{min(scores):.2f} at worst, {sum(scores) / len(scores):.2f} on average")

    def rec_at(i):
        return offsets[min(i // piece, len(offsets) - 1)] + i

    # The device's start-up is not judged: the first second after the mix first has sound.
    sound_start = next((i for i, x in enumerate(mix_level) if db(x) > HEARD_DB), 0)
    judged_from = sound_start + int(START_UP_S / WINDOW_S)

    # Dropouts: silence in the recording, while the game runs, where the mix has sound.
    begin = max(0, rec_at(judged_from))
    end = min(len(rec_level), rec_at(len(mix_level) - 1) - int(0.3 / WINDOW_S))
    longest, where, dropouts = 0, 0.0, 0
    j = begin
    while j < end:
        if db(rec_level[j]) >= SILENT_DB:
            j += 1
            continue
        k = j
        while k < end and db(rec_level[k]) < SILENT_DB:
            k += 1
        # The mix at that place, read with the offset in force before the silence began.
        lag = offsets[min(max(0, (j - offsets[0]) // piece), len(offsets) - 1)]
        mix_part = mix_level[max(0, j - lag):max(0, k - lag)]
        heard = sum(1 for x in mix_part if db(x) > HEARD_DB)
        length = k - j
        if heard > length // 2:
            if length * WINDOW_S > DROPOUT_LIMIT_S:
                dropouts += 1
            if length > longest:
                longest, where = length, (j - lag) * WINDOW_S
        j = k
    print(f"longest silence where the mix has sound: {longest * WINDOW_S * 1000:.0f} ms (at {where:.1f} s of the mix); "
          f"{dropouts} longer than {DROPOUT_LIMIT_S * 1000:.0f} ms")
    if longest * WINDOW_S > DROPOUT_LIMIT_S:
        failures.append(f"the sound dropped out for {longest * WINDOW_S * 1000:.0f} ms at {where:.1f} s of the mix")

    # The gun's bursts: every sharp rise of crackle in the mix must rise in the recording too, within 25 ms.
    def onset(crackle, i):
        before = max(crackle[max(0, i - 4):i], default=0)
        return crackle[i] > BURST_RISE * before and db(crackle[i]) > -50
    bursts = [i for i in range(max(4, judged_from), len(mix_crackle)) if onset(mix_crackle, i) and not onset(mix_crackle, i - 1)]
    heard = 0
    for i in bursts:
        # Looked for with the offset of its own 2 s piece and of the pieces beside it: the queue to the device
        # moves the sound by a few tens of milliseconds at a time, and a piece's offset may be one step behind.
        p = min(i // piece, len(offsets) - 1)
        lags = {offsets[q] for q in range(max(0, p - 1), min(len(offsets), p + 2))}
        if any(0 <= k < len(rec_crackle) and rec_crackle[k] > 1.6 * max(rec_crackle[max(0, k - 4):k], default=0)
               for lag in lags for k in range(i + lag - 5, i + lag + 6)):
            heard += 1
    share = heard / len(bursts) if bursts else 0
    print(f"gun bursts in the mix: {len(bursts)}; heard in the recording: {heard} ({share * 100:.0f} %)")
    if len(bursts) < MIN_BURSTS:
        failures.append(f"the mix holds only {len(bursts)} bursts: the bot did not fire")
    elif share < MIN_BURSTS_HEARD:
        failures.append(f"only {share * 100:.0f} % of the gun's bursts are in the recording")

    for f in failures:
        print("FAIL:", f)
    print("sound check " + ("failed" if failures else "passed"))
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
