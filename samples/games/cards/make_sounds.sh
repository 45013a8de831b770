#!/usr/bin/env bash
# Writes the cards module's effect clips into cards_sound/ (the module's sound bundle): mono, 22,050 Hz, 16-bit WAV,
# each under a second, synthesized with sox (Debian package sox). The clips are committed; run this again after
# changing a sound here.
set -euo pipefail
cd "$(dirname "$0")/cards_sound"
command -v sox >/dev/null || { echo "make_sounds: needs sox (apt-get install sox)" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out=(-r 22050 -c 1 -b 16)

# card_deal: a card sliding off the shoe, a soft swish of band-passed noise that fades in and out
sox -n "${out[@]}" card_deal.wav synth 0.2 pinknoise sinc 1500-7000 fade h 0.06 0.2 0.12 norm -6

# card_flip: a crisp snap with a little body under it
sox -n "${out[@]}" "$work/snap.wav" synth 0.05 whitenoise highpass 2500 fade q 0.001 0.05 0.045
sox -n "${out[@]}" "$work/body.wav" synth 0.07 pinknoise lowpass 1200 fade q 0.002 0.07 0.06
sox -m "$work/snap.wav" "$work/body.wav" card_flip.wav norm -5

# coins: two bright clinks a moment apart, ringing out
sox -n "${out[@]}" "$work/clink1.wav" synth 0.32 sine 2637 sine 3951 remix 1,2 fade q 0.001 0.32 0.30
sox -n "${out[@]}" "$work/clink2.wav" synth 0.28 sine 3136 sine 4699 remix 1,2 fade q 0.001 0.28 0.26 pad 0.09
sox -m "$work/clink1.wav" "$work/clink2.wav" coins.wav norm -5

# win: a rising major arpeggio with a held top note
notes=()
for f in 523.25 659.25 783.99; do
  sox -n "${out[@]}" "$work/n$f.wav" synth 0.11 triangle "$f" fade q 0.005 0.11 0.05
  notes+=("$work/n$f.wav")
done
sox -n "${out[@]}" "$work/top.wav" synth 0.45 triangle 1046.5 triangle 1568 remix 1,2 fade q 0.005 0.45 0.35
sox "${notes[@]}" "$work/top.wav" win.wav reverb 20 50 60 remix 1 norm -3

for f in *.wav; do printf '%s %s s\n' "$f" "$(soxi -D "$f")"; done
