#!/usr/bin/env bash
# Window frame times as the game's own --report gives them: each scene at each window size, with llvmpipe on
# all cores and limited to 8 threads, several runs each, quoted as the median of the runs' medians.
#
#   bench/window-frames.sh [--bin DIR]... [--scene NAME]... [--size WxH]... [--runs N] [--frames N] [--threads LIST]
#                          [--out DIR] [-- EXTRA GAME ARGS]
#
# --bin DIR    a published build (default: this checkout, built into bench/out/bin); give two to A/B them,
#              their runs interleaved so both see the same machine load
# --scene      default Sandbox and BusyYard; --size default 540x960 and 1080x1920
# --threads    LP_NUM_THREADS values to try, "all" for llvmpipe's own choice (default "all 8")
# Runs draw at full resolution (the game's automatic render scale is off) unless the extra game arguments
# name a --render-scale; the scale column is the run's median render scale.
# Each run's line names the load average when it ended: llvmpipe spreads work over every core, so frame
# times follow what else the machine is doing.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
bins=() scenes=() sizes=() runs=3 frames=900 threads="all 8" out="$here/out/window" extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --bin) bins+=("$2"); shift 2 ;;
    --scene) scenes+=("$2"); shift 2 ;;
    --size) sizes+=("$2"); shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --threads) threads=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "window-frames: unknown option $1" >&2; exit 2 ;;
  esac
done
[ ${#scenes[@]} -gt 0 ] || scenes=(Sandbox BusyYard)
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1080x1920)
if [ ${#bins[@]} -eq 0 ]; then
  dotnet build "$root/src/Game.App" -c Release -o "$here/out/bin" -v quiet -nologo >/dev/null
  bins=("$here/out/bin")
fi
mkdir -p "$out"
# one X server for every run: xvfb-run -a races with other users starting servers at the same moment
exec 8< <(Xvfb -displayfd 1 -screen 0 1080x1920x24 -nolisten tcp 2>/dev/null & echo "pid $!")
xpid="" display=""
while [ -z "$xpid" ] || [ -z "$display" ]; do
  read -r line <&8 || { echo "window-frames: Xvfb did not start" >&2; exit 1; }
  case "$line" in pid\ *) xpid=${line#pid } ;; *) display=$line ;; esac
done
trap 'kill "$xpid" 2>/dev/null' EXIT
export DISPLAY=":$display"
summary="$out/summary.tsv"
printf 'bin\tscene\tsize\tthreads\trun\tmedian_ms\tp99_ms\tbytes_median\tload\tscale\n' >"$summary"

one() {  # bin scene size threads run
  local bin=$1 scene=$2 size=$3 th=$4 run=$5 tag report load
  tag="$(basename "$bin")-$scene-$size-t$th-$run"
  report="$out/$tag.json"
  local env=()
  [ "$th" = all ] || env=(LP_NUM_THREADS="$th")
  env "${env[@]}" "$bin/bulwark" --scene "$scene" --window "$size" \
    --frames "$frames" --data-dir "$out/data-$tag" --report "$report" --render-scale 1 "${extra[@]}" >/dev/null 2>"$out/$tag.err" || true
  load=$(cut -d' ' -f1 /proc/loadavg)
  if [ ! -s "$report" ]; then echo "$tag: no report (see $out/$tag.err)"; return; fi
  jq -r --arg b "$(basename "$bin")" --arg s "$scene" --arg z "$size" --arg t "$th" --arg r "$run" --arg l "$load" \
    '[$b, $s, $z, $t, $r, (.frameTimeMs.median*100|round/100), (.frameTimeMs.p99*100|round/100), .allocatedBytesPerFrame.median, $l, .renderScale.median] | @tsv' \
    "$report" | tee -a "$summary"
}

for scene in "${scenes[@]}"; do
  for size in "${sizes[@]}"; do
    for th in $threads; do
      for run in $(seq 1 "$runs"); do
        for bin in "${bins[@]}"; do one "$bin" "$scene" "$size" "$th" "$run"; done
      done
    done
  done
done

echo
echo "median over runs (ms): bin scene size threads | median p99 | bytes | loads"
awk -F'\t' 'NR > 1 {
    k = $1 "\t" $2 "\t" $3 "\t" $4; n[k]++; med[k, n[k]] = $6; p99[k, n[k]] = $7; by[k] = by[k] " " $8; ld[k] = ld[k] " " $9
    if (!(k in seen)) { seen[k] = 1; order[++m] = k } }
  function mid(a, k, c,   i, j, t, v) { for (i = 1; i <= c; i++) v[i] = a[k, i] + 0
    for (i = 2; i <= c; i++) { t = v[i]; for (j = i - 1; j >= 1 && v[j] > t; j--) v[j + 1] = v[j]; v[j + 1] = t }
    return c % 2 ? v[(c + 1) / 2] : (v[c / 2] + v[c / 2 + 1]) / 2 }
  END { for (i = 1; i <= m; i++) { k = order[i]
    printf "%s | %.2f %.2f | %s | %s\n", k, mid(med, k, n[k]), mid(p99, k, n[k]), by[k], ld[k] } }' "$summary"
