#!/usr/bin/env bash
# Writes the dice module's effect clips into dice_sound/ (the module's sound bundle): mono, 22,050 Hz, 16-bit WAV,
# each under a second, synthesized with sox (Debian package sox). The clips are committed; run this again after
# changing a sound here.
set -euo pipefail
cd "$(dirname "$0")/dice_sound"
command -v sox >/dev/null || { echo "make_sounds: needs sox (apt-get install sox)" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out=(-r 22050 -c 1 -b 16)

# a die against the cup: a short dry click of filtered noise
click() { sox -n "${out[@]}" "$1" synth 0.03 pinknoise highpass 1200 lowpass 6000 fade q 0.001 0.03 0.026 gain "$2"; }

# dice_shake: a rattle of ten irregular clicks
parts=()
for i in $(seq 1 10); do
  click "$work/c$i.wav" "-$(( (i * 7) % 9 ))"
  sox -n "${out[@]}" "$work/g$i.wav" trim 0 "0.0$(( (i * 37) % 5 + 1 ))"
  parts+=("$work/c$i.wav" "$work/g$i.wav")
done
sox "${parts[@]}" dice_shake.wav fade 0.01 -0 0.12 norm -3

# dice_land: a wooden knock, a low pluck under a dull thump
sox -n "${out[@]}" "$work/pluck.wav" synth 0.18 pluck 196 fade q 0.001 0.18 0.15
sox -n "${out[@]}" "$work/thump.wav" synth 0.08 brownnoise lowpass 700 fade q 0.001 0.08 0.07
sox -m "$work/pluck.wav" "$work/thump.wav" dice_land.wav norm -4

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
