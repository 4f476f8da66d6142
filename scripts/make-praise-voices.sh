#!/usr/bin/env bash
# Makes the spoken praise words of the floating score (Good, Great, Perfect, Amazing) as short 16-bit
# mono WAV clips in src/Kadro/resources/voices. The game mixes each under a soft chime of its own
# (see GameSounds), so these are the dry words only: spoken brightly, trimmed, cleaned of rumble and
# hiss, and set to the same loudness so no word jumps out over another.
#
# Needs espeak-ng and sox (Debian: apt-get install espeak-ng sox). The clips are kept in the
# repository; run this only to change them.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../src/Kadro/resources/voices"
rate=44100
# Loudness every word is brought to (RMS of the voiced part, dBFS), with a peak ceiling.
target_rms=-17
peak_ceiling=-2

command -v espeak-ng >/dev/null || { echo "espeak-ng is missing (apt-get install espeak-ng)" >&2; exit 1; }
command -v sox >/dev/null || { echo "sox is missing (apt-get install sox)" >&2; exit 1; }

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# word, spoken text, speed (words per minute), pitch (0-99)
words=(
  "good|Good!|125|62"
  "great|Great!|120|66"
  "perfect|Perfect!|125|68"
  "amazing|Amazing!|115|70"
)

for entry in "${words[@]}"; do
  IFS='|' read -r name text speed pitch <<<"$entry"
  raw="$work/$name.raw.wav"
  clean="$work/$name.clean.wav"
  # A light female variant of the American voice, a little slow and high: cheerful, not shouty.
  espeak-ng -v en-us+f3 -s "$speed" -p "$pitch" -a 120 -w "$raw" "$text"
  # Trim the silence at both ends, take away rumble and the synthetic fizz, give a touch of room, and
  # fade the ends so the clip starts and stops without a click.
  sox "$raw" -r "$rate" -c 1 -b 16 "$work/$name.trim.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
  # The cut ends get a short fade of their own first: a word cut off mid-wave would click in the room.
  sox "$work/$name.trim.wav" "$work/$name.soft.wav" fade t 0.004 0 0.03
  sox "$work/$name.soft.wav" "$work/$name.room.wav" \
    highpass 140 lowpass 7000 equalizer 2800 1.2q 2 \
    reverse pad 0.15 reverse reverb 18 50 40
  # Fades get passes of their own: in one chain with the effects above, sox misjudges the length.
  sox "$work/$name.room.wav" "$clean" fade t 0.005 0 0.1
  # One gain per word: the one that brings it to the target loudness, unless that would push its
  # peak over the ceiling.
  read -r rms peak < <(sox "$clean" -n stat 2>&1 | awk '/RMS +amplitude/ {r=$3} /Maximum amplitude/ {p=$3} END {print r, p}')
  gain=$(awk -v r="$rms" -v p="$peak" -v t="$target_rms" -v c="$peak_ceiling" 'BEGIN {
    g = t - 20 * log(r) / log(10); h = c - 20 * log(p) / log(10); if (h < g) g = h; printf "%.2f", g }')
  sox "$clean" "$out/praise_$name.wav" gain "$gain"
  echo "praise_$name.wav: rms ${rms}, peak ${peak}, gain ${gain} dB"
done
