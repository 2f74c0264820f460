#!/usr/bin/env bash
# Renders one overview per world into docs/ with Tiled's rasterizer (Debian: apt-get install tiled).
# The rasterizer of Tiled 1.8 draws template instances as blank boxes, so each map is first exported with its
# template instances detached. The secret areas' marks are left out of the picture.
set -euo pipefail
cd "$(dirname "$0")/.."
export QT_QPA_PLATFORM=offscreen
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for pair in jungle:3 winter:14 night:24; do
  world=${pair%%:*} level=${pair##*:}
  tiled --export-map tmx --detach-templates "assets/levels/$level.tmx" "$work/$level.tmx"
  tmxrasterizer --scale 0.5 --hide-layer Secrets "$work/$level.tmx" "docs/overview-$world.png"
  echo "docs/overview-$world.png"
done
