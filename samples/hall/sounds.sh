#!/usr/bin/env bash
# Makes the hall's sound clips (bundle `sound`) with sox: mono 16-bit WAVs at 22,050 Hz, a few seconds at most.
# Run it again after changing a clip here; the WAVs are committed, so building needs no sox.
set -euo pipefail
out="$(cd "$(dirname "$0")" && pwd)/hall/sound"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
clip() { sox -q -n -r 22050 -c 1 -b 16 "$@"; }

# click: a short soft tick for buttons
clip "$out/click.wav" synth 0.05 sine 1400 fade q 0.002 0.05 0.045 gain -8

# chat: a two-note chime for a new chat line
clip "$work/a.wav" synth 0.12 sine 988 fade q 0.005 0.12 0.08 gain -10
clip "$work/b.wav" synth 0.22 sine 1319 fade q 0.005 0.22 0.18 gain -10
sox -q "$work/a.wav" "$work/b.wav" "$out/chat.wav"

# lobby: a four-bar loop, a plucked arpeggio over a soft bass (four seconds)
notes=(C4 E4 G4 E4  A3 C4 E4 C4  F3 A3 C4 A3  G3 B3 D4 B3)
bass=(C3 A2 F2 G2)
i=0
for note in "${notes[@]}"; do
  clip "$work/n$(printf %02d $i).wav" synth 0.25 pluck "$note" fade q 0.005 0.25 0.1 gain -14
  i=$((i + 1))
done
sox -q "$work"/n*.wav "$work/melody.wav"
i=0
for note in "${bass[@]}"; do
  clip "$work/b$i.wav" synth 1 sine "$note" fade q 0.05 1 0.3 gain -20
  i=$((i + 1))
done
sox -q "$work"/b[0-9].wav "$work/bass.wav"
sox -q -m "$work/melody.wav" "$work/bass.wav" "$out/lobby.wav" norm -6
