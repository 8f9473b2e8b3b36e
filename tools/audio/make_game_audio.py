#!/usr/bin/env python3
"""Synthesises the battle's sound effects (bundle game_audio) and music (bundle game_music) as 16-bit mono WAV.

Everything is made here from oscillators, noise and envelopes; the same run gives the same bytes. The two music
tracks loop seamlessly (note tails wrap around to the start), so the music player can loop and cross-fade them.
Run from the repository root:
    python3 tools/audio/make_game_audio.py content/bundles/Bundles/game_audio content/bundles/Bundles/game_music
"""
import math
import os
import random
import struct
import sys
import wave

SFX_RATE = 22050
MUSIC_RATE = 16000
TAU = math.pi * 2


def write_wav(path, samples, rate):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = min(1.0, 0.89 / peak)
    frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * gain)) * 32767)) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(frames)


def note_hz(name):
    """'A4', 'C#3', 'Bb2' to hertz."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}[name[0]]
    rest = name[1:]
    if rest[0] in "#b":
        steps += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 440.0 * 2 ** ((steps + (int(rest) - 4) * 12) / 12)


def envelope(t, attack, decay, length):
    """Attack, then exponential decay, then a 10 ms release at `length`."""
    if t < 0 or t > length:
        return 0.0
    a = t / attack if t < attack else math.exp(-(t - attack) / decay)
    tail = length - t
    return a * (tail / 0.01 if tail < 0.01 else 1.0)


class Track:
    """A mono buffer; `wrap` makes sounds that run past the end continue at the start (for loops)."""

    def __init__(self, seconds, rate, wrap=False):
        self.rate = rate
        self.data = [0.0] * int(seconds * rate)
        self.wrap = wrap

    def add(self, start, seconds, voice):
        """voice(t) -> sample, for t in seconds from the sound's start."""
        n = len(self.data)
        first = int(start * self.rate)
        for i in range(int(seconds * self.rate)):
            j = first + i
            if j >= n:
                if not self.wrap:
                    break
                j %= n
            self.data[j] += voice(i / self.rate)


# ---------------------------------------------------------------- voices

def tone(hz, harmonics, attack, decay, length, vibrato=0.0, detune=0.0):
    """Additive tone: harmonics is [(multiple, amplitude)]."""
    def voice(t):
        env = envelope(t, attack, decay, length)
        if env == 0:
            return 0.0
        f = hz * (1 + vibrato * math.sin(TAU * 5 * t))
        s = 0.0
        for k, amp in harmonics:
            s += amp * (math.sin(TAU * f * k * t) + (math.sin(TAU * f * k * (1 + detune) * t) if detune else 0))
        return s * env
    return voice


PAD = [(1, 0.5), (2, 0.25), (3, 0.12), (4, 0.06), (5, 0.03)]
PLUCK = [(1, 0.6), (2, 0.3), (3, 0.15), (5, 0.05)]
BRASS = [(1, 0.5), (2, 0.4), (3, 0.3), (4, 0.2), (5, 0.12), (6, 0.06)]


def noise_voice(seed, length, attack, decay, low_pass=0.2, gain=1.0):
    rng = random.Random(seed)
    state = [0.0]

    def voice(t):
        env = envelope(t, attack, decay, length)
        state[0] += (rng.uniform(-1, 1) - state[0]) * low_pass
        return state[0] * env * gain
    return voice


def drum(hz_from, hz_to, length, decay, gain=1.0):
    def voice(t):
        f = hz_to + (hz_from - hz_to) * math.exp(-t * 30)
        return math.sin(TAU * f * t) * envelope(t, 0.002, decay, length) * gain
    return voice


def sweep(hz_from, hz_to, length, harmonics, attack, decay, gain=1.0):
    phase = [0.0]

    def voice(t):
        f = hz_from * (hz_to / hz_from) ** (t / length)
        phase[0] += f / SFX_RATE
        return sum(a * math.sin(TAU * phase[0] * k) for k, a in harmonics) * envelope(t, attack, decay, length) * gain
    return voice


def mixed(*voices):
    return lambda t: sum(v(t) for v in voices)


# ---------------------------------------------------------------- effects

def sfx(seconds, *parts):
    track = Track(seconds, SFX_RATE)
    for start, length, voice in parts:
        track.add(start, length, voice)
    return track.data


def arrow_shot():
    twang = tone(note_hz("D4"), [(1, 0.6), (2, 0.35), (3, 0.2)], 0.002, 0.05, 0.25, vibrato=0.01)
    return sfx(0.4, (0, 0.25, twang), (0.01, 0.35, noise_voice(1, 0.35, 0.05, 0.08, 0.5, 0.6)))


def spear_thrust():
    return sfx(0.35, (0, 0.3, noise_voice(2, 0.3, 0.08, 0.06, 0.12, 1.0)), (0.12, 0.15, drum(300, 120, 0.15, 0.03, 0.6)))


def hit():
    return sfx(0.3, (0, 0.25, drum(220, 70, 0.25, 0.06, 1.0)), (0, 0.12, noise_voice(3, 0.12, 0.001, 0.03, 0.6, 0.7)))


def enemy_die():
    groan = sweep(180, 70, 0.7, [(1, 0.5), (2, 0.3), (3, 0.2), (4, 0.1)], 0.04, 0.35, 0.8)
    return sfx(0.9, (0, 0.7, groan), (0.45, 0.4, noise_voice(4, 0.4, 0.01, 0.1, 0.15, 0.6)), (0.5, 0.3, drum(120, 50, 0.3, 0.08, 0.7)))


def ghost_die():
    shimmer = [(0, 0.9, sweep(1200 - i * 180, 300 - i * 40, 0.9, [(1, 0.3), (2, 0.1)], 0.05, 0.4, 0.5)) for i in range(3)]
    return sfx(1.0, *shimmer, (0, 0.8, noise_voice(5, 0.8, 0.2, 0.3, 0.05, 0.5)))


def wall_hit():
    return sfx(0.6, (0, 0.5, drum(110, 45, 0.5, 0.14, 1.0)), (0, 0.45, noise_voice(6, 0.45, 0.002, 0.12, 0.25, 0.8)),
               (0.08, 0.3, noise_voice(7, 0.3, 0.01, 0.06, 0.7, 0.3)))


def button_click():
    return sfx(0.09, (0, 0.07, tone(1480, [(1, 0.6), (2, 0.2)], 0.001, 0.015, 0.07)), (0, 0.02, noise_voice(8, 0.02, 0.0005, 0.006, 0.8, 0.4)))


def place_defender():
    return sfx(0.3, (0, 0.25, drum(260, 140, 0.25, 0.05, 0.9)), (0.0, 0.1, noise_voice(9, 0.1, 0.001, 0.02, 0.4, 0.5)),
               (0.03, 0.2, tone(note_hz("E5"), PLUCK, 0.003, 0.06, 0.2)))


def stinger(notes, instrument, beat, tail, low=None):
    """notes: [(beat, length in beats, note name)], one voice each; the last note rings for `tail` seconds."""
    end = max(b + l for b, l, _ in notes) * beat + tail
    parts = [(b * beat, l * beat + tail, tone(note_hz(n), instrument, 0.02, 0.6 if i == len(notes) - 1 else 0.25, l * beat + tail, 0.004))
             for i, (b, l, n) in enumerate(notes)]
    if low:
        parts += low(beat)
    return sfx(end, *parts)


def victory():
    notes = [(0, 1, "C4"), (1, 1, "E4"), (2, 1, "G4"), (3, 3, "C5"), (3, 3, "E4"), (3, 3, "G4")]
    return stinger(notes, BRASS, 0.16, 1.2, lambda beat: [(0, 0.4, drum(160, 60, 0.4, 0.1)), (3 * beat, 0.6, drum(160, 55, 0.6, 0.2))])


def defeat():
    notes = [(0, 1.5, "A3"), (1.5, 1.5, "F3"), (3, 4, "D3"), (3, 4, "F3"), (3, 4, "A2")]
    return stinger(notes, PAD, 0.3, 1.4, lambda beat: [(3 * beat, 1.2, drum(90, 38, 1.2, 0.4, 1.2))])


# ---------------------------------------------------------------- music

def night_loop():
    """A minor at 80 beats a minute, 16 beats (12 s): pads, a low pulse, a slow plucked line and a distant drum."""
    beat = 0.75
    track = Track(16 * beat, MUSIC_RATE, wrap=True)
    chords = [("A2", ["A3", "C4", "E4"]), ("F2", ["F3", "A3", "C4"]), ("C3", ["G3", "C4", "E4"]), ("E2", ["G#3", "B3", "E4"])]
    for bar, (bass, triad) in enumerate(chords):
        start = bar * 4 * beat
        for n in triad:
            track.add(start, 4 * beat + 1.0, tone(note_hz(n), PAD, 0.6, 2.5, 4 * beat + 1.0, 0.003, 0.004))
        for b in (0, 2):
            track.add(start + b * beat, 2 * beat, tone(note_hz(bass), [(1, 1.0), (2, 0.3)], 0.02, 0.7, 2 * beat))
        track.add(start, 1.2, drum(70, 42, 1.2, 0.35, 1.6))
        track.add(start + 2.5 * beat, 0.8, drum(70, 45, 0.8, 0.25, 0.7))
    melody = [(0, "E5"), (1.5, "D5"), (2, "C5"), (4, "A4"), (6, "C5"), (8, "G4"), (9.5, "A4"), (10, "C5"),
              (12, "B4"), (13.5, "G#4"), (14, "E4")]
    for b, n in melody:
        track.add(b * beat, 1.6, tone(note_hz(n), PLUCK, 0.005, 0.45, 1.6))
    for b in range(16):
        track.add(b * beat + beat / 2, 0.06, noise_voice(100 + b, 0.06, 0.001, 0.015, 0.9, 0.12))
    return track.data


def dawn_music():
    """C major at 96 beats a minute, 16 beats (10 s): warm pads, rising arpeggios and a horn line."""
    beat = 0.625
    track = Track(16 * beat, MUSIC_RATE, wrap=True)
    chords = [("C3", ["C4", "E4", "G4"]), ("G2", ["B3", "D4", "G4"]), ("A2", ["A3", "C4", "E4"]), ("F2", ["A3", "C4", "F4"])]
    for bar, (bass, triad) in enumerate(chords):
        start = bar * 4 * beat
        for n in triad:
            track.add(start, 4 * beat + 0.8, tone(note_hz(n), PAD, 0.3, 2.0, 4 * beat + 0.8, 0.002, 0.003))
        track.add(start, 4 * beat, tone(note_hz(bass), [(1, 1.0), (2, 0.4)], 0.02, 1.2, 4 * beat))
        arpeggio = triad + [triad[1]]
        for i in range(8):
            n = arpeggio[i % 4]
            track.add(start + i * beat / 2, 0.5, tone(note_hz(n) * 2, PLUCK, 0.003, 0.12, 0.5))
        track.add(start, 0.8, drum(90, 50, 0.8, 0.2, 1.0))
    horn = [(0, 2, "E4"), (2, 2, "G4"), (4, 3, "D4"), (8, 2, "C4"), (10, 2, "E4"), (12, 4, "C4")]
    for b, length, n in horn:
        track.add(b * beat, length * beat + 0.4, tone(note_hz(n), BRASS, 0.08, 1.5, length * beat + 0.4, 0.004))
    return track.data


EFFECTS = [("arrow_shot", arrow_shot), ("spear_thrust", spear_thrust), ("hit", hit), ("enemy_die", enemy_die),
           ("ghost_die", ghost_die), ("wall_hit", wall_hit), ("button_click", button_click),
           ("place_defender", place_defender), ("victory", victory), ("defeat", defeat)]
MUSIC = [("music_night", night_loop), ("music_dawn", dawn_music)]


def main(sfx_out, music_out):
    os.makedirs(sfx_out, exist_ok=True)
    os.makedirs(music_out, exist_ok=True)
    for name, make in EFFECTS:
        write_wav(os.path.join(sfx_out, name + ".wav"), make(), SFX_RATE)
    for name, make in MUSIC:
        write_wav(os.path.join(music_out, name + ".wav"), make(), MUSIC_RATE)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/bundles/Bundles/game_audio",
         sys.argv[2] if len(sys.argv) > 2 else "content/bundles/Bundles/game_music")
