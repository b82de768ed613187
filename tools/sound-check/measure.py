#!/usr/bin/env python3
"""measure.py DIR: the figures of a recorded fight (see record-fight.sh).

device.wav   what the sound device was given: its peak and the samples at full scale;
engine*.wav  the game's own mixdown: its peak, and while a line is spoken (100 ms windows in
             which the voice has an RMS above -40 dBFS) how far the voice stands above the
             battle (everything but the voice and the music), as a median, lower quartile and
             worst window."""
import array, math, statistics, sys, wave


def read(path):
    with wave.open(path) as w:
        assert w.getsampwidth() == 2, path
        return array.array('h', w.readframes(w.getnframes())), w.getnchannels(), w.getframerate()


def db(x):
    return 20 * math.log10(max(x, 1e-9))


def rms(a, i, n):
    return math.sqrt(sum(s * s for s in a[i:i + n]) / n) / 32768


d = sys.argv[1]
dev, ch, rate = read(f"{d}/device.wav")
full = sum(1 for s in dev if s >= 32767 or s <= -32767)
print(f"device: {len(dev) / ch / rate:.1f} s, peak {db(max(map(abs, dev)) / 32768):.2f} dBFS, {full} samples at full scale")
mix, _, r = read(f"{d}/engine.wav")
voice, _, _ = read(f"{d}/engine-voice.wav")
battle, _, _ = read(f"{d}/engine-battle.wav")
win = r // 10
over = [db(rms(voice, i, win)) - db(rms(battle, i, win))
        for i in range(0, len(voice) - win, win) if rms(voice, i, win) >= 0.01]
print(f"game mix: peak {db(max(map(abs, mix)) / 32768):.2f} dBFS, {sum(1 for s in mix if abs(s) >= 32767)} samples at full scale")
if over:
    q = statistics.quantiles(over, n=4)
    print(f"voice over the battle while a line is spoken ({len(over) / 10:.1f} s): median {statistics.median(over):.1f} dB, "
          f"lower quartile {q[0]:.1f} dB, worst {min(over):.1f} dB")
