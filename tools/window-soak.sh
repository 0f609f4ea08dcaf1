#!/usr/bin/env bash
# Runs the README's virtual-screen screenshot command many times under CPU load and counts the runs
# that failed or wrote no picture (a crash while the window opens shows only now and then, and
# mostly when the machine is busy).
#   tools/window-soak.sh [RUNS] [PARALLEL] [BUSY]
# RUNS screenshot runs (default 50), PARALLEL of them at a time (default 4), with BUSY busy loops on
# the other cores (default: one per core). Runs the built program (dotnet build first; APP=PATH runs
# another build; PngCheck must be built too). Exits 0 only when every run wrote a picture.
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-50}
parallel=${2:-4}
busy=${3:-$(nproc)}
app=${APP:-app/bin/Debug/net10.0/Ardenhold.App}
check=tools/PngCheck/bin/Debug/net10.0/PngCheck
[ -x "$app" ] || { echo "build first: $app is missing"; exit 2; }
[ -x "$check" ] || { echo "build first: $check is missing"; exit 2; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is not installed"; exit 2; }

work="$(mktemp -d)"
loads=()
cleanup() {
  for pid in "${loads[@]}"; do kill "$pid" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT
for _ in $(seq "$busy"); do
  ( while :; do :; done ) &
  loads+=($!)
done

one() {
  local n=$1 dir="$work/run-$1"
  mkdir -p "$dir"
  xvfb-run -a -s "-screen 0 1280x1024x24" \
    "$app" --screenshot "$dir/shot.png" --frames 30 --data-dir "$dir/data" >"$dir/out.txt" 2>&1
  echo $? >"$dir/code"
  # A picture, not an empty or one-colour file.
  if [ "$(cat "$dir/code")" -eq 0 ] && "$check" "$dir/shot.png" >>"$dir/out.txt" 2>&1; then
    touch "$dir/good"
    echo "$n ok"
  else
    echo "$n FAILED (exit $(cat "$dir/code"))"
  fi
}
export -f one
export work app check

seq "$runs" | xargs -P "$parallel" -I{} bash -c 'one {}'

failed=0
for dir in "$work"/run-*; do
  if [ ! -e "$dir/good" ]; then
    failed=$((failed + 1))
    echo "--- $(basename "$dir"), exit $(cat "$dir/code"):"
    tail -n 5 "$dir/out.txt"
  fi
done
echo "$((runs - failed)) of $runs runs wrote a picture; $failed failed ($parallel at a time, $busy busy loops)"
[ "$failed" -eq 0 ]
