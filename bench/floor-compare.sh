#!/usr/bin/env bash
# Kadro against the raw Raylib-cs floor program, interleaved on one display at one window size.
#   bench/floor-compare.sh [ROUNDS] [FRAMES] [extra game flags, e.g. --msaa]
# GAME: a published program to measure instead of the build's dll (a native one, or a .dll run with dotnet).
# FLOOR_DIR (default ../shared/floor) is copied and built in a temporary directory. Each round runs the
# game under --autoplay with --frame-stats, then the floor at the game's window size, and prints both
# medians and p99s and their ratios; the last two lines are the medians of the rounds' median ratios and
# of the game's p99 over its own median.
set -euo pipefail
ROUNDS=${1:-5}
FRAMES=${2:-2400}
shift $(( $# > 2 ? 2 : $# )) || true
HERE=$(cd "$(dirname "$0")/.." && pwd)
FLOOR_DIR=${FLOOR_DIR:-$HERE/../shared/floor}
XVFB=(xvfb-run -a -s "-screen 0 1280x1024x24")
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

if [ -z "${GAME:-}" ]; then
  dotnet build -c Release "$HERE/src/Kadro.Desktop" -v q -nologo >/dev/null
  GAME="$HERE/src/Kadro.Desktop/bin/Release/net10.0/Kadro.Desktop.dll"
fi
case "$GAME" in *.dll) RUN_GAME=(dotnet "$GAME") ;; *) RUN_GAME=("$GAME") ;; esac
cp -r "$FLOOR_DIR" "$WORK/floor" && chmod -R u+w "$WORK/floor"
dotnet build -c Release "$WORK/floor" -v q -nologo >/dev/null
FLOOR="$WORK/floor/bin/Release/net10.0/Floor.dll"
MSAA=""
for a in "$@"; do [ "$a" = "--msaa" ] && MSAA=1; done

# Nearest-rank median and p99 of one column of numbers.
stats() { sort -g | awk '{v[NR]=$1} END {m=int((NR+1)/2); p=int(NR*0.99+0.999); if (p<1) p=1; printf "%.3f %.3f\n", v[m], v[p]}'; }

# A warm start, as a player's second launch: the sound cache and the JIT profile come from one session played beforehand.
"${XVFB[@]}" "${RUN_GAME[@]}" --data-dir "$WORK/warm" --frames "$FRAMES" --autoplay >/dev/null 2>&1
ratios=()
tails=()
for r in $(seq 1 "$ROUNDS"); do
  rm -rf "$WORK/data" && mkdir -p "$WORK/data" && cp "$WORK/warm/sounds.cache" "$WORK/data/"
  [ -f "$WORK/warm/jit.profile" ] && cp "$WORK/warm/jit.profile" "$WORK/data/"
  summary=$("${XVFB[@]}" "${RUN_GAME[@]}" --data-dir "$WORK/data" --seed "$r" --frames "$FRAMES" --autoplay --frame-stats "$WORK/game.csv" "$@" 2>/dev/null | grep '^frame-stats')
  size=$(sed -E 's/.*window ([0-9]+)x([0-9]+).*/\1 \2/' <<<"$summary")
  read -r w h <<<"$size"
  read -r gm gp < <(tail -n +2 "$WORK/game.csv" | cut -d, -f5 | stats)
  FLOOR_W=$w FLOOR_H=$h FLOOR_FRAMES=$FRAMES FLOOR_CSV="$WORK/floor.csv" ${MSAA:+FLOOR_MSAA=1} "${XVFB[@]}" dotnet "$FLOOR" >/dev/null 2>&1
  read -r fm fp < <(stats <"$WORK/floor.csv")
  ratio=$(awk -v a="$gm" -v b="$fm" 'BEGIN {printf "%.2f", a / b}')
  ratios+=("$ratio")
  tail=$(awk -v a="$gp" -v b="$gm" 'BEGIN {printf "%.2f", a / b}')
  tails+=("$tail")
  # The floor's own p99 against its median shows how much of a tail the machine itself adds.
  echo "round $r ${w}x${h}: game median $gm p99 $gp | floor median $fm p99 $fp | median ratio $ratio, game p99/median $tail, floor p99/median $(awk -v a="$fp" -v b="$fm" 'BEGIN {printf "%.2f", a / b}') | ${summary#*; first frame }"
done
printf '%s\n' "${ratios[@]}" | stats | awk '{printf "median of the rounds'"'"' median ratios: %.2f\n", $1}'
printf '%s\n' "${tails[@]}" | stats | awk '{printf "median of the rounds'"'"' p99/median: %.2f\n", $1}'
