#!/bin/bash
# Builds the sample's map files from content/maps with the map tool (run from the repository
# root) into content/maps/res, which every resource version carries at its root. The files are
# kept plain; publishing and packaging wrap them for the content server and the package.
set -euo pipefail
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
./vondari pack map content/maps/town.json "$work/1001.map"
./vondari pack map content/maps/harbour.json "$work/1002.map"
cp "$work/1001.map" content/maps/res/1001.map
cp "$work/1002.map" content/maps/res/1002.map
