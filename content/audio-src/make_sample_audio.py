#!/usr/bin/env python3
"""Makes the sample sounds in content/audio: a short looping tune (Ogg Vorbis, through oggenc from
vorbis-tools) and a click (16-bit WAV). Run once when the sounds change; the outputs are committed."""
import math, os, struct, subprocess, sys, tempfile, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "audio")

def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))

def note(freq, seconds, volume=0.3):
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t * 40) * math.exp(-3.0 * t / seconds)   # quick attack, soft decay
        out.append(volume * env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)))
    return out

def tune():
    # A pentatonic phrase of 16 beats at 120 beats a minute: 8 seconds that loop cleanly.
    scale = [261.63, 293.66, 329.63, 392.00, 440.00, 523.25]
    phrase = [0, 2, 4, 3, 2, 4, 5, 4, 3, 1, 2, 0, 1, 3, 2, 0]
    melody = []
    for k in phrase: melody += note(scale[k], 0.5)
    bass = []
    for k in [0, 0, 3, 3, 1, 1, 0, 0]: bass += note(scale[k] / 2, 1.0, 0.2)
    return [a + b for a, b in zip(melody, bass)]

def click():
    n = int(RATE * 0.12)
    return [0.6 * math.exp(-i / (RATE * 0.02)) * math.sin(2 * math.pi * (1400 - 6000 * i / RATE) * i / RATE) for i in range(n)]

def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "click.wav"), click())
    with tempfile.TemporaryDirectory() as d:
        raw = os.path.join(d, "tune.wav")
        write_wav(raw, tune())
        subprocess.run(["oggenc", "-Q", "-q", "0", "-o", os.path.join(OUT, "bgm.ogg"), raw], check=True)

if __name__ == "__main__":
    sys.exit(main())
