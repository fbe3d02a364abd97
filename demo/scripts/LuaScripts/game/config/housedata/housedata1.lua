-- The town's house grid: 16 x 20 floor cells of half a unit and a small wall grid, with the four corner cells
-- of the floor placed where the town's ground has them.
return {
  { size = { v = 16, h = 20, wv = 4, wh = 4 } },
  { index = 1, floor = 1, assit = 0, grid = { v = 1, h = 1 }, pos = { x = -7.58, y = 0, z = -5.49 } },
  { index = 2, floor = 1, assit = 0, grid = { v = 1, h = 20 }, pos = { x = 1.92, y = 0, z = -5.49 } },
  { index = 3, floor = 1, assit = 0, grid = { v = 16, h = 1 }, pos = { x = -7.58, y = 0, z = 2.01 } },
  { index = 4, floor = 1, assit = 1, grid = { v = 16, h = 20 }, pos = { x = 1.92, y = 0, z = 2.01 } },
  { index = 5, floor = -1, assit = 0, grid = { v = 1, h = 1 }, pos = { x = -7.8, y = 1, z = 0 } },
}
