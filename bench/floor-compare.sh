#!/usr/bin/env bash
# Kadro against the raw Raylib-cs floor program, interleaved on one display.
#   bench/floor-compare.sh [ROUNDS] [FRAMES] [--size WxH ...] [extra game flags, e.g. --msaa]
# GAME: a published program to measure instead of the build's dll (a native one, or a .dll run with dotnet).
# FLOOR_DIR (default ../shared/floor) is copied and built in a temporary directory. Each round runs, at
# each --size in turn (default: the game's own window), the game under --autoplay with --frame-stats, then
# the floor at the game's window size, and prints both medians and p99s and their ratios; per size, the
# last lines are the medians of the rounds' median ratios, of the game's p99 over its own median and of
# the floor's p99 over its own.
set -euo pipefail
ROUNDS=${1:-5}
FRAMES=${2:-2400}
shift $(( $# > 2 ? 2 : $# )) || true
HERE=$(cd "$(dirname "$0")/.." && pwd)
FLOOR_DIR=${FLOOR_DIR:-$HERE/../shared/floor}
SIZES=()
EXTRA=()
while [ $# -gt 0 ]; do
  case "$1" in
    --size) SIZES+=("$2"); shift 2 ;;
    --size=*) SIZES+=("${1#--size=}"); shift ;;
    *) EXTRA+=("$1"); shift ;;
  esac
done
set -- ${EXTRA[@]+"${EXTRA[@]}"}
[ ${#SIZES[@]} -eq 0 ] && SIZES=("")
# The virtual screen holds the largest window asked for.
SW=1280 SH=1024
for s in "${SIZES[@]}"; do
  [ -z "$s" ] && continue
  SW=$(( ${s%x*} + 64 > SW ? ${s%x*} + 64 : SW )); SH=$(( ${s#*x} + 64 > SH ? ${s#*x} + 64 : SH ))
done
XVFB=(xvfb-run -a -s "-screen 0 ${SW}x${SH}x24")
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
declare -A ratios tails floors
for r in $(seq 1 "$ROUNDS"); do
  for asked in "${SIZES[@]}"; do
  rm -rf "$WORK/data" && mkdir -p "$WORK/data" && cp "$WORK/warm/sounds.cache" "$WORK/data/"
  [ -f "$WORK/warm/jit.profile" ] && cp "$WORK/warm/jit.profile" "$WORK/data/"
  summary=$("${XVFB[@]}" "${RUN_GAME[@]}" --data-dir "$WORK/data" --seed "$r" --frames "$FRAMES" --autoplay --frame-stats "$WORK/game.csv" ${asked:+--window-size "$asked"} "$@" 2>/dev/null | grep '^frame-stats')
  size=$(sed -E 's/.*window ([0-9]+)x([0-9]+).*/\1 \2/' <<<"$summary")
  read -r w h <<<"$size"
  read -r gm gp < <(tail -n +2 "$WORK/game.csv" | cut -d, -f5 | stats)
  FLOOR_W=$w FLOOR_H=$h FLOOR_FRAMES=$FRAMES FLOOR_CSV="$WORK/floor.csv" ${MSAA:+FLOOR_MSAA=1} "${XVFB[@]}" dotnet "$FLOOR" >/dev/null 2>&1
  read -r fm fp < <(stats <"$WORK/floor.csv")
  ratio=$(awk -v a="$gm" -v b="$fm" 'BEGIN {printf "%.2f", a / b}')
  tail=$(awk -v a="$gp" -v b="$gm" 'BEGIN {printf "%.2f", a / b}')
  # The floor's own p99 against its median shows how much of a tail the machine itself adds.
  ftail=$(awk -v a="$fp" -v b="$fm" 'BEGIN {printf "%.2f", a / b}')
  key="${w}x${h}"
  ratios[$key]+="$ratio "; tails[$key]+="$tail "; floors[$key]+="$ftail "
  echo "round $r ${w}x${h}: game median $gm p99 $gp | floor median $fm p99 $fp | median ratio $ratio, game p99/median $tail, floor p99/median $ftail | ${summary#*; first frame }"
  done
done
for key in "${!ratios[@]}"; do
  m() { tr ' ' '\n' <<<"$1" | grep . | stats | cut -d' ' -f1; }
  echo "$key: median of the rounds' median ratios: $(m "${ratios[$key]}"); p99/median: game $(m "${tails[$key]}"), floor $(m "${floors[$key]}")"
done
