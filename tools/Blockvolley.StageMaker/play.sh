#!/usr/bin/env bash
# Plays stages with the plain aimers of tools/Blockvolley.Autoplay, one process a stage on every core.
# Usage: tools/Blockvolley.StageMaker/play.sh FIRST LAST   (e.g. 11 100); prints one line a stage, in order.
set -euo pipefail
cd "$(dirname "$0")/../.."
first=${1:-11}; last=${2:-100}
dotnet build -c Release tools/Blockvolley.Autoplay -v q -nologo >/dev/null
seq "$first" "$last" | xargs -P "$(nproc)" -I{} dotnet run -c Release --no-build --project tools/Blockvolley.Autoplay -- {} \
  | sort -t' ' -k2,2n
