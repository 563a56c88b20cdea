#!/bin/bash
# Draws the sample maps' walkability pictures into content/maps, one pixel a cell in the map
# palette (docs/map-format.md), laid over the map pictures at 10 pixels a cell (ImageMagick; run
# from the repository root). Build the map files from them with content/tools/build-maps.sh.
set -euo pipefail
png() { convert "${@:1:$#-1}" -strip -define png:exclude-chunks=date,time "PNG24:${@: -1}"; }
road='#ffffff' wall='#000000' seethrough='#00ff00' water='#0000ff' soft='#ff0000'
m=content/maps
# The town: the pond, the two houses, the roof over the upper house (see-through), a flower bed.
png -size 32x20 xc:"$road" +antialias \
  -fill "$water" -draw 'ellipse 6,4 3,2 0,360' \
  -fill "$seethrough" -draw 'rectangle 19,2 25,8' \
  -fill "$wall" -draw 'rectangle 21,3 27,7' -draw 'rectangle 4,13 10,17' \
  -fill "$soft" -draw 'rectangle 24,13 27,15' \
  "$m/town.png"
# The harbour: the warehouse with its awning (see-through), the sea in the lower right corner.
png -size 32x20 xc:"$road" +antialias \
  -fill "$seethrough" -draw 'rectangle 12,9 22,9' \
  -fill "$wall" -draw 'rectangle 12,10 22,16' \
  -fill "$water" -draw 'rectangle 24,15 31,19' \
  "$m/harbour.png"
