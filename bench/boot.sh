#!/usr/bin/env bash
# Wall time from process start to exit for `--frames 1` (the first scene) and `--scene BraskTax --frames 1`
# (straight into the smithy), each run alternately with an empty console app so the figures share one machine state.
# Usage: bench/boot.sh [runs]   (default 15). Builds the Release app first; prints the best and the median of each.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-15}"
dotnet build src/Host -c Release -v q -nologo >/dev/null
dotnet build bench/EmptyApp -c Release -v q -nologo >/dev/null
out="${ArtifactsPath:-artifacts}${BUILD_SLOT:+/$BUILD_SLOT}/bin"
host="$out/Host/release/Host.dll"
empty="$out/EmptyApp/release/EmptyApp.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

wall() {
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null 2>&1
  end=$(date +%s%N)
  echo $(((end - start) / 1000))
}

declare -a e f s
# One unmeasured round warms the disk cache.
wall dotnet "$empty" >/dev/null; wall dotnet "$host" --data "$data" --frames 1 >/dev/null
for ((i = 0; i < runs; i++)); do
  e+=("$(wall dotnet "$empty")")
  f+=("$(wall dotnet "$host" --data "$data" --frames 1)")
  s+=("$(wall dotnet "$host" --data "$data" --scene BraskTax --frames 1)")
done

report() {
  local name=$1
  shift
  sorted=($(printf '%s\n' "$@" | sort -n))
  printf '%-28s best %6.3f s   median %6.3f s\n' "$name" \
    "$(echo "${sorted[0]} / 1000000" | bc -l)" "$(echo "${sorted[$((${#sorted[@]} / 2))]} / 1000000" | bc -l)"
}

report "empty console app" "${e[@]}"
report "first frame (--frames 1)" "${f[@]}"
report "smithy's first frame" "${s[@]}"
